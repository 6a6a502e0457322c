using System.Numerics;
using Chainfist.Engine;
using Chainfist.Engine.Tweening;

namespace Chainfist.Game.Puzzle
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
        // The glow starts hidden: it is readied with the visual, not on the piece's first join.
        protected override void Awake()
        {
            InitialScale = transform.localScale;
            Glow?.Prepare();
        }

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

        /// <summary>The piece showing this visual; its kept timer runs the dimming. Copies of the visual have none.</summary>
        internal Dot? owner;

        public void Disable()
        {
            InitialScale = transform.localScale;
            Dim(InitialScale * 0.9f, 0.5f);
        }

        public void Enable() => Dim(InitialScale, 1f);

        // Dims or restores: the scale and the picture's alpha together.
        private void Dim(Vector3 scale, float alpha)
        {
            if (owner.IsAlive()) { owner!.StartDim(this, transform, scale, MainSprite, alpha); return; }
            transform.DOScale(scale, Dot.DIM_TIME);
            MainSprite?.DOFade(alpha, Dot.DIM_TIME);
        }

        protected override void OnDisable() => KillTweens();
        protected override void OnDestroy() => KillTweens();

        private void KillTweens()
        {
            Tweens.Kill(transform);
            if (MainSprite != null) Tweens.Kill(MainSprite);
            if (owner is not null) owner.StopDims(this);
        }
    }
}
