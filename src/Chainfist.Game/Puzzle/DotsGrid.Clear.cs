using System.Numerics;
using Chainfist.Engine;
using Chainfist.Engine.Tweening;

namespace Chainfist.Game.Puzzle
{
    public sealed partial class DotsGrid
    {
        /// <summary>Piece per cell, index row × columns + column; kept in step with the coordinates.</summary>
        [NonCloned] private Dot?[] _cellMap = Array.Empty<Dot?>();
        [NonCloned] private readonly List<Dot> _clearList = new();

        /// <summary>One flying copy of a cleared piece.</summary>
        private sealed class FlyingCopy
        {
            public SceneObject copy = null!;
            public Vector3 scale;
            public Vector3 target;
            public int index;
            public DotType kind;
            public bool isLast;
            public int total;
        }

        private void RebuildCellMap()
        {
            int size = columns * rows;
            if (_cellMap.Length != size) _cellMap = new Dot?[size];
            else Array.Clear(_cellMap);
            for (int i = 0; i < dots.Count; i++)
            {
                var c = dots[i].coordinates;
                if (c.column < columns && c.row < rows) _cellMap[c.row * columns + c.column] = dots[i];
            }
        }

        private Dot? At(int column, int row) => _cellMap[row * columns + column];

        // ---- clearing a released chain ---------------------------------------------

        public void ClearSelectedDots()
        {
            var cs = connectionSystem;
            if (cs == null) return;
            if (cs.activeConnections.Count < 2) return;
            if (_cellMap.Length != columns * rows) RebuildCellMap();
            var chain = cs.activeConnections;
            if (cs.isSquare)
            {
                // A closed loop takes every piece of its kind.
                _clearList.Clear();
                for (int i = 0; i < dots.Count; i++) if (dots[i].dotType == cs.currentType) _clearList.Add(dots[i]);
                chain = _clearList;
            }
            var mgr = Services.Get<MatchGameManager>();
            mgr?.Seize_Input();
            int n = chain.Count;
            if (mgr != null) mgr.session.dotsCleared += n;
            for (int i = 0; i < n; i++)
            {
                var p = chain[i];
                // The four touching cells, in board order (below, left, right, above).
                HitBreakable(p.coordinates.column, p.coordinates.row - 1);
                HitBreakable(p.coordinates.column - 1, p.coordinates.row);
                HitBreakable(p.coordinates.column + 1, p.coordinates.row);
                HitBreakable(p.coordinates.column, p.coordinates.row + 1);
                p.SetOutLine(false);
                var kind = p.dotType;
                var rec = new FlyingCopy { index = i, kind = kind, isLast = i == n - 1, total = n };
                var visual = p.Child;
                if (visual != null)
                {
                    rec.copy = Objects.Instantiate(visual, visual.transform.position, Quaternion.Identity);
                    var sr = rec.copy.GetComponent<SpriteRenderer>();
                    if (sr != null) { sr.maskInteraction = SpriteMaskInteraction.None; sr.sortingOrder = 4; }
                    rec.scale = rec.copy.transform.localScale;
                }
                rec.target = (mgr?.GetTargetOfType(kind) ?? Vector3.Zero) + new Vector3(0f, 1f, 0f);
                p.ClearDot(null, 0f);
                EmptyDotCount++;
                Fly(rec);
            }
            cs.activeConnections.Clear();
        }

        private void HitBreakable(int column, int row)
        {
            if (column < 0 || row < 0 || column >= columns || row >= rows) return;
            var bd = At(column, row);
            if (bd == null || bd.dotType != DotType.BREAKABLE) return;
            bd.DecreaseLife();
            if (bd.dotType == DotType.EMPTY) EmptyDotCount++;
        }

        private void Fly(FlyingCopy rec)
        {
            float delay = 0.15f * rec.index;
            float pitch = 0.65f + rec.index / 10f;
            if (rec.copy == null)
            {
                // A piece without a visual still counts: report it when its copy would have arrived.
                Tweens.DelayedCall(delay + 0.5f, () => Arrive(rec)).SetTarget(this);
                return;
            }
            var t = rec.copy.transform;
            t.DOScale(rec.scale * 2f, 0.2f).SetDelay(delay)
                .OnComplete(() => t.DOScale(rec.scale * 1.25f, 0.2f));
            t.DORotate(new Vector3(0f, 0f, 45f), 0.3f, RotateMode.Fast).SetDelay(delay)
                .OnStart(() => Services.Get<AudioManager>()?.Play(AudioType.REVEAL, 0.4f, false, pitch))
                .OnComplete(() => t.DOMove(rec.target, 0.2f).SetEase(Ease.InQuint).OnComplete(() => Arrive(rec)));
        }

        private void Arrive(FlyingCopy rec)
        {
            Services.Get<MatchGameManager>()?.MatchedItemGoneToTarget(rec.total, rec.index, rec.kind);
            if (rec.copy != null)
            {
                var copy = rec.copy;
                copy.transform.DOScale(Vector3.Zero, 0.5f).OnComplete(() =>
                {
                    Tweens.Kill(copy.transform);
                    copy.SetActive(false);
                    // Copies are never reused; letting them pile up would grow the scene with every clear.
                    Destroy(copy);
                });
            }
            Services.Get<AudioManager>()?.Play(AudioType.COLLECT, 0.4f, false, 0.65f + rec.index / 10f);
            if (rec.isLast)
            {
                RepositionAllDots();
                Services.Get<MatchGameManager>()?.SetSpawnablesByEmptyDotsNumber(EmptyDotCount, 2);
                SpawnClearedDots();
            }
        }

        // ---- falling ----------------------------------------------------------------

        /// <summary>The fall pass: sweep the pieces in creation order until a sweep moves nothing.</summary>
        public void RepositionAllDots()
        {
            if (_cellMap.Length != columns * rows) RebuildCellMap();
            bool moved = true;
            int guard = columns * rows * 4 + 4;
            while (moved && guard-- > 0)
            {
                moved = false;
                for (int i = 0; i < dots.Count; i++)
                {
                    var d = dots[i];
                    if (!DotTypes.IsElement(d.dotType)) continue;
                    if (ChekDotFall(d, 0)) moved = true;
                    if (ChekDotFall(d, -1)) moved = true;
                    else if (ChekDotFall(d, 1)) moved = true;
                }
            }
        }

        /// <summary>The cell a piece would fall to in column (its column + colDiff), or null.</summary>
        public Dot? FindFallTarget(Dot d, int colDiff)
        {
            int c = d.coordinates.column + colDiff;
            if (c < 0 || c >= columns) return null;
            if (_cellMap.Length != columns * rows) RebuildCellMap();
            Dot? target = null;
            // Walk down from just below the piece: holes count until the first blocker.
            for (int r = d.coordinates.row - 1; r >= 0; r--)
            {
                var x = At(c, r);
                if (x == null) continue;
                if (x.dotType == DotType.EMPTY) target = x;
                else break;
            }
            return target;
        }

        public bool ChekDotFall(Dot d, int colDiff)
        {
            var target = FindFallTarget(d, colDiff);
            if (target == null) return false;
            var a = d.coordinates;
            var b = target.coordinates;
            d.coordinates = b;
            target.coordinates = a;
            _cellMap[b.row * columns + b.column] = d;
            _cellMap[a.row * columns + a.column] = target;
            d.SetMoveQueue(GetPositionForCoordinates(d.coordinates), 0f, null, 0.15f);
            target.SnapToPosition(GetPositionForCoordinates(target.coordinates));
            return true;
        }

        // ---- refilling -------------------------------------------------------------

        public void SpawnClearedDots()
        {
            var mgr = Services.Get<MatchGameManager>();
            // Each pass gives at least one cell a kind, so the cell count bounds the passes.
            int guard = dots.Count + 2;
            int spawned;
            do
            {
                spawned = 0;
                int highest = HighestNonEmptyRow();
                for (int i = 0; i < dots.Count; i++)
                {
                    var e = dots[i];
                    if (e.dotType != DotType.EMPTY || highest > e.coordinates.row) continue;
                    e.Spawn(GetPositionForCoordinates(e.coordinates), 0f, 2, DotType.EMPTY);
                    if (e.dotType == DotType.EMPTY) continue;
                    spawned++;
                    if (e.coordinates.row > highest) highest = e.coordinates.row;
                }
                RepositionAllDots();
            } while (spawned > 0 && --guard > 0);
            if (guard <= 0) Log.Error("Refill stopped: the board kept asking for new pieces");
            EmptyDotCount = 0;
            mgr?.ClearSpawnablesList();
        }

        private int HighestNonEmptyRow()
        {
            int highest = -1;
            for (int i = 0; i < dots.Count; i++)
                if (dots[i].dotType != DotType.EMPTY && dots[i].coordinates.row > highest) highest = dots[i].coordinates.row;
            return highest;
        }
    }
}
