using System.Numerics;
using Chainfist.Engine;

namespace Chainfist.Game.Puzzle
{
    /// <summary>
    /// Fits the board camera to the board in play: at the In position the element bar and the whole board must lie
    /// in a band of the screen (between the fighters' feet and the advert banner), with pieces no smaller than a
    /// finger needs. A board that already fits keeps the authored view; another is framed just large enough and
    /// centred in the band, or, when its bar cannot fit as well, stands on the band's bottom with the bar over
    /// the street. The hidden positions move down with the view so a parked board never peeks in, and the mid
    /// place of the blows stays clear of the banner.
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
        /// <summary>Top of the advert banner's strip, as a share of the screen height from its top.</summary>
        public float bannerTop = 1f;
        /// <summary>
        /// The smallest step between pieces, as a share of the screen height (56 px in a 960 px window). A board
        /// too tall for the band keeps this size and lets its element bar rise over the street instead.
        /// </summary>
        public float minPieceShare = 56.5f / 960f;
        /// <summary>Where the fighters stand, as a share from the top: a board too tall for the band reaches up to it, never past.</summary>
        public float feetLine = 0.5f;
        /// <summary>The view the scene was authored for; recorded on the first fit.</summary>
        private float _baseSize = -1f, _baseY, _baseMidDrop = float.NaN;

        public float BaseSize => _baseSize > 0f ? _baseSize : cam?.orthographicSize ?? 0f;

        /// <param name="boardSize">The board's framed size, world units.</param>
        /// <param name="barY">Height of the element bar's centre above the board's centre.</param>
        /// <param name="pieceStep">World units from one piece's centre to the next; 0 sets no lower bound on their size.</param>
        public void Fit(Vector2 boardSize, float barY, float pieceStep = 0f)
        {
            if (cam == null || mgr == null || mgr.InCameraPosition == null) return;
            if (_baseSize <= 0f) { _baseSize = cam.orthographicSize; _baseY = cam.transform.position.Y; }
            if (float.IsNaN(_baseMidDrop) && mgr.MidCameraPosition != null)
                _baseMidDrop = mgr.InCameraPosition.position.Y - mgr.MidCameraPosition.position.Y;

            float relBottom = -boardSize.Y * 0.5f, relTop = barY + barHalfHeight;
            float halfWidth = MathF.Max(boardSize.X * 0.5f, barHalfWidth) + sideMargin;
            float inY = mgr.InCameraPosition.position.Y;
            float aspect = cam.aspect;

            float size = _baseSize, y = _baseY;
            float byPieces = pieceStep > 0f ? pieceStep / (2f * minPieceShare) : float.MaxValue;
            bool fits = Share(inY + relTop, _baseY, _baseSize) >= bandTop
                && Share(inY + relBottom, _baseY, _baseSize) <= bandBottom
                && halfWidth <= _baseSize * aspect
                && _baseSize <= byPieces;
            if (!fits)
            {
                float band = bandBottom - bandTop;
                float byHeight = (relTop - relBottom) / (2f * band);
                // Pieces keep the smallest readable size where they can: the element bar may then rise over the
                // street, but the board itself stays in the band and inside the window's width.
                float bottom = MathF.Max(bandBottom, bannerTop);
                float boardOnly = boardSize.Y / (2f * (bottom - feetLine));
                float byWidth = halfWidth / aspect;
                // A board too big to show such pieces at all is framed whole, bar included, as large as it goes.
                bool holdPieces = byPieces >= boardOnly && byPieces >= byWidth;
                size = holdPieces ? MathF.Max(MathF.Max(MathF.Min(byHeight, byPieces), boardOnly), byWidth) : MathF.Max(byHeight, byWidth);
                // The board's middle at the band's middle; a board whose bar does not fit stands on the banner.
                float mid = inY + (relTop + relBottom) * 0.5f;
                y = mid + ((bandTop + bandBottom) * 0.5f - 0.5f) * 2f * size;
                if (size < byHeight) y = inY + relBottom + (bottom - 0.5f) * 2f * size;
            }
            // While the blows land the board steps down to its mid place, but never behind the banner.
            if (mgr.MidCameraPosition != null && !float.IsNaN(_baseMidDrop))
            {
                float room = MathF.Max(0f, (bannerTop - Share(inY + relBottom, y, size)) * 2f * size);
                var mp = mgr.MidCameraPosition.position;
                mgr.MidCameraPosition.position = new Vector3(mp.X, inY - MathF.Min(_baseMidDrop, room), mp.Z);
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
