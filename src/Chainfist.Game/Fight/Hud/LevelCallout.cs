using System.Numerics;
using Chainfist.Engine;
using Chainfist.Engine.Tweening;

namespace Chainfist.Game.Fight.Hud
{
    /// <summary>
    /// The level's short name, called out over the street as the fight begins: it pops in, holds, and fades, without
    /// taking a touch or holding up the turn. While the main menu is still up it waits, so the name is seen.
    /// </summary>
    public class LevelCallout : Component
    {
        public Text? NameText;
        public CanvasGroup? Group;
        /// <summary>The menu that hides the street before Play; the callout waits for it to go.</summary>
        public CanvasGroup? BlockingMenu;

        public const float PopSeconds = 0.35f, HoldSeconds = 1.4f, FadeSeconds = 0.45f;

        private string? _pending;

        /// <summary>The name being shown or waiting to be, for tests and tools; null when none.</summary>
        public string? Showing { get; private set; }

        protected override void Awake()
        {
            if (Group != null) { Group.alpha = 0f; Group.blocksRaycasts = false; }
        }

        public void Show(string? levelName)
        {
            if (string.IsNullOrWhiteSpace(levelName)) return;
            _pending = levelName;
            Showing = levelName;
        }

        protected override void Update()
        {
            if (_pending == null || Group == null) return;
            if (BlockingMenu != null && BlockingMenu.blocksRaycasts) return;
            if (NameText != null) NameText.text = _pending.ToUpperInvariant();
            _pending = null;
            Tweens.Kill(Group);
            Tweens.Kill(transform);
            Group.alpha = 0f;
            transform.localScale = new Vector3(0.6f);
            Group.DOFade(1f, PopSeconds * 0.6f);
            transform.DOScale(1f, PopSeconds).SetEase(Ease.OutBack);
            Group.DOFade(0f, FadeSeconds).SetDelay(PopSeconds + HoldSeconds).OnComplete(() => Showing = null);
        }
    }
}
