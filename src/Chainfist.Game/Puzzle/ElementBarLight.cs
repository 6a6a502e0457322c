using Chainfist.Engine;

namespace Chainfist.Game.Puzzle
{
    /// <summary>Lights a bar's halo while its fill is full, with a slow pulse.</summary>
    public sealed class ElementBarLight : Component
    {
        public Image? fill;
        public Image? halo;
        public float speed = 4f;

        protected override void LateUpdate()
        {
            if (fill == null || halo == null) return;
            bool full = fill.fillAmount >= 1f;
            float a = full ? 0.65f + 0.35f * MathF.Sin(Time.time * speed) : 0f;
            halo.color = halo.color.WithAlpha(a);
        }
    }

    /// <summary>Keeps the board's backing, dimming overlay and mask the size of the grid the level asked for.</summary>
    public sealed class BoardFrame : Component
    {
        public DotsGrid? grid;
        public SpriteRenderer? backing;
        public SpriteRenderer? overlay;
        public SpriteMask? mask;
        public float margin = 0.3f;
        /// <summary>Optional: the element bar's marker and the copies' targets, kept just above the grid's top edge.</summary>
        public Transform? elementsMarker;
        public List<Transform> targets = new();
        public float barGap = 0.5f;
        public float targetBelowBar = 1f;
        /// <summary>Optional: fits the board camera to the new size.</summary>
        public BoardCameraFit? cameraFit;
        private int _columns = -1, _rows = -1;

        protected override void LateUpdate() => Refresh();

        /// <summary>Resizes the frame (and refits the camera) when the grid's size changed since the last call.</summary>
        public void Refresh()
        {
            if (grid == null || (grid.columns == _columns && grid.rows == _rows)) return;
            _columns = grid.columns;
            _rows = grid.rows;
            float step = grid.dotSize + grid.dotSpacing;
            var size = new System.Numerics.Vector2(step * _columns + margin, step * _rows + margin);
            if (backing != null) backing.size = size;
            if (overlay != null) overlay.size = size;
            if (mask != null) mask.Size = size;
            if (elementsMarker != null)
            {
                float barY = size.Y * 0.5f + barGap;
                var p = elementsMarker.localPosition;
                elementsMarker.localPosition = new System.Numerics.Vector3(p.X, barY, p.Z);
                foreach (var t in targets)
                {
                    var q = t.localPosition;
                    t.localPosition = new System.Numerics.Vector3(q.X, barY - targetBelowBar, q.Z);
                }
                Services.Get<MatchGameManager>()?.SetElementsUIPos();
                cameraFit?.Fit(size, barY, step);
            }
        }
    }
}
