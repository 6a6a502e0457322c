using System.Numerics;
using Chainfist.Engine;
using Chainfist.Engine.Tweening;

namespace Cendrix
{
    /// <summary>The outline, glow and dimming of one piece's picture.</summary>
    public sealed class DotExtras : Component
    {
        public SpriteRenderer? MainSprite;
        public SceneObject? outLine;
        public PuzzleEffect? Glow;
        public Color color = Color.White;
        public Vector3 InitialScale;

        // A visual made at run time may be dimmed before its first frame; its scale must be known by then.
        protected override void Awake() => InitialScale = transform.localScale;

        protected override void Start() => InitialScale = transform.localScale;

        public Color GetColor() => color;

        public void SetOutline(bool state)
        {
            outLine?.SetActive(state);
            if (Glow != null)
            {
                Glow.gameObject.SetActive(state);
                if (state) Glow.Play();
            }
        }

        public void Shrink()
        {
            InitialScale = transform.localScale;
            transform.DOScale(InitialScale * 0.9f, 0.25f);
        }

        public void UnShrink() => transform.DOScale(InitialScale, 0.25f);

        public void Disable()
        {
            Shrink();
            MainSprite?.DOFade(0.5f, 0.25f);
        }

        public void Enable()
        {
            MainSprite?.DOFade(1f, 0.25f);
            UnShrink();
        }

        protected override void OnDisable() => KillTweens();
        protected override void OnDestroy() => KillTweens();

        private void KillTweens()
        {
            Tweens.Kill(transform);
            if (MainSprite != null) Tweens.Kill(MainSprite);
        }
    }

    /// <summary>Sits on the breakable template; the piece plays its own break effect.</summary>
    public sealed class BreakableDot : Component
    {
        public PuzzleEffect? BreakParticle;
        public PuzzleEffect? EndParticle;

        public void DecreaseLife() => BreakParticle?.Play();
        public void EndLife() => EndParticle?.Play();
    }
}
