using System.Numerics;
using Chainfist.Engine;

namespace Cendrix
{
    /// <summary>
    /// Fits the board camera to the board in play: at the In position the element bar and the whole board must lie
    /// in a band of the screen (between the fighters' feet and the advert banner). A board that already fits keeps
    /// the authored view; a larger one zooms the camera out just enough and centres the board in the band. The
    /// hidden positions move down with the view so a parked board never peeks in.
    /// </summary>
    public sealed class BoardCameraFit : Component
    {
        public Camera? cam;
        public MatchGameManager? mgr;
        /// <summary>The element bar's world space inside its canvas; it follows the camera's zoom and position.</summary>
        public RectTransform? boardSpace;
        public Canvas? canvas;
        /// <summary>The band, as shares of the screen height from its top.</summary>
        public float bandTop = 0.51f, bandBottom = 0.93f;
        /// <summary>Half the element bar's height (a lit holder grows) and half its width, in world units.</summary>
        public float barHalfHeight = 0.7f, barHalfWidth = 2.95f;
        public float sideMargin = 0.15f;
        /// <summary>The view the scene was authored for; recorded on the first fit.</summary>
        [NonCloned] private float _baseSize = -1f, _baseY;

        public float BaseSize => _baseSize > 0f ? _baseSize : cam?.orthographicSize ?? 0f;

        /// <param name="boardSize">The board's framed size, world units.</param>
        /// <param name="barY">Height of the element bar's centre above the board's centre.</param>
        public void Fit(Vector2 boardSize, float barY)
        {
            if (cam == null || mgr == null || mgr.InCameraPosition == null) return;
            if (_baseSize <= 0f) { _baseSize = cam.orthographicSize; _baseY = cam.transform.position.Y; }

            float relBottom = -boardSize.Y * 0.5f, relTop = barY + barHalfHeight;
            float halfWidth = MathF.Max(boardSize.X * 0.5f, barHalfWidth) + sideMargin;
            float inY = mgr.InCameraPosition.position.Y;
            float aspect = cam.aspect;

            float size = _baseSize, y = _baseY;
            bool fits = Share(inY + relTop, _baseY, _baseSize) >= bandTop
                && Share(inY + relBottom, _baseY, _baseSize) <= bandBottom
                && halfWidth <= _baseSize * aspect;
            if (!fits)
            {
                float band = bandBottom - bandTop;
                size = MathF.Max(_baseSize, MathF.Max((relTop - relBottom) / (2f * band), halfWidth / aspect));
                // The board's middle at the band's middle.
                float mid = inY + (relTop + relBottom) * 0.5f;
                y = mid + ((bandTop + bandBottom) * 0.5f - 0.5f) * 2f * size;
            }
            cam.orthographicSize = size;
            var cp = cam.transform.position;
            cam.transform.position = new Vector3(cp.X, y, cp.Z);
            AlignBoardSpace(boardSpace, canvas, cam);

            // Hidden means wholly below the view, banner included.
            float hidden = y - size - relTop - 1f;
            if (mgr.OutOfCameraPosition != null)
            {
                var op = mgr.OutOfCameraPosition.position;
                if (op.Y > hidden) mgr.OutOfCameraPosition.position = new Vector3(op.X, hidden, op.Z);
            }
            float oldParked = mgr.ParkedHeight;
            mgr.ParkedHeight = MathF.Min(MatchGameManager.DefaultParkedHeight, hidden);
            var board = mgr.m_PuzzleBoard;
            if (board != null && MathF.Abs(board.localPosition.Y - oldParked) < 1e-3f)
            {
                var bp = board.localPosition;
                board.localPosition = new Vector3(bp.X, mgr.ParkedHeight, bp.Z);
            }
            mgr.SetElementsUIPos();
        }

        /// <summary>Share of the screen height from the top at which world height <paramref name="worldY"/> shows.</summary>
        private static float Share(float worldY, float camY, float size) => 0.5f - (worldY - camY) / (2f * size);

        /// <summary>Makes one canvas unit under <paramref name="space"/> one world unit of <paramref name="cam"/>.</summary>
        public static void AlignBoardSpace(RectTransform? space, Canvas? canvas, Camera cam)
        {
            if (space == null || canvas == null) return;
            float unitsPerWorld = canvas.referenceResolution.Y / (2f * cam.orthographicSize);
            var camPos = cam.transform.position;
            space.anchoredPosition = new Vector2(-camPos.X, -camPos.Y) * unitsPerWorld;
            space.localScale = new Vector3(unitsPerWorld, unitsPerWorld, 1f);
        }
    }
}
