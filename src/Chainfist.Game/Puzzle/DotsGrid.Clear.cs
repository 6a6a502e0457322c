using System.Numerics;
using Chainfist.Engine;
using Chainfist.Engine.Tweening;

namespace Chainfist.Game.Puzzle
{
    public sealed partial class DotsGrid
    {
        /// <summary>Piece per cell, index row × columns + column; kept in step with the coordinates.</summary>
        private Dot?[] _cellMap = Array.Empty<Dot?>();
        private readonly List<Dot> _clearList = new();

        // Flying copies parked by kind; each kind's are built by its theme template's recipe.
        private readonly Stack<FlyingCopy>?[] _parkedCopies = new Stack<FlyingCopy>?[DotTypes.COUNT];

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
                var visual = p.Child;
                var target = (mgr?.GetTargetOfType(kind) ?? Vector3.Zero) + new Vector3(0f, 1f, 0f);
                var copy = visual != null ? TakeCopy(kind, visual) : null;
                if (copy != null)
                {
                    copy.index = i; copy.kind = kind; copy.isLast = i == n - 1; copy.total = n;
                    copy.target = target;
                    copy.Fly(this);
                }
                else ArriveWithoutCopy(n, i, kind);
                p.ClearDot(null, 0f);
                EmptyDotCount++;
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

        /// <summary>A copy of the visual, as the theme's template builds it, placed and scaled as the visual is now.</summary>
        private FlyingCopy? TakeCopy(DotType kind, SceneObject visual)
        {
            // Room for a whole board's copies from the start: parking one never grows the store while pieces fall.
            var parked = _parkedCopies[(int)kind] ??= new Stack<FlyingCopy>(columns * rows);
            FlyingCopy? copy = null;
            while (copy == null && parked.Count > 0)
            {
                var c = parked.Pop();
                if (c.IsAlive()) copy = c;
            }
            if (copy == null)
            {
                var template = Services.Get<MatchGameManager>()?.selectedTheme.FromDotType(kind);
                if (template == null) return null;
                copy = Objects.Instantiate(template).AddComponent<FlyingCopy>();
            }
            var t = copy.transform;
            t.position = visual.transform.position;
            t.rotation = Quaternion.Identity;
            t.localScale = visual.transform.localScale;
            copy.scale = t.localScale;
            var sr = copy.GetComponent<SpriteRenderer>();
            if (sr != null)
            {
                var from = visual.GetComponent<SpriteRenderer>();
                if (from != null) sr.color = from.color;
                sr.maskInteraction = SpriteMaskInteraction.None;
                sr.sortingOrder = 4;
            }
            copy.gameObject.SetActive(true);
            return copy;
        }

        // Pieces' visuals, kept per kind when a piece empties or changes kind and handed out again at a refill: a
        // visual is built once by its template's recipe, then reused, so a refill clones nothing.
        // Each is kept with the template that built it: a theme changed since hands out its own pieces.
        private readonly Stack<(SceneObject Visual, SceneObject Template)>?[] _parkedVisuals = new Stack<(SceneObject, SceneObject)>?[DotTypes.COUNT];

        /// <summary>Keeps a piece's visual for a later refill; false when it cannot be kept (destroy it then).</summary>
        internal bool ParkVisual(DotType kind, SceneObject visual, SceneObject? template)
        {
            if (template == null) return false;
            // A cracked block shows its damage in its picture: it is never handed out again.
            if (kind is DotType.EMPTY or DotType.BREAKABLE || (int)kind >= DotTypes.COUNT || !visual.IsAlive()) return false;
            visual.SetActive(false);
            visual.transform.SetParent(transform, false);
            (_parkedVisuals[(int)kind] ??= new Stack<(SceneObject, SceneObject)>(columns * rows)).Push((visual, template));
            return true;
        }

        /// <summary>A kept visual of this kind, put back as its template shows it and placed under the piece, or none.</summary>
        internal SceneObject? TakeVisual(DotType kind, SceneObject template, Transform piece)
        {
            if ((int)kind >= DotTypes.COUNT || _parkedVisuals[(int)kind] is not { } parked) return null;
            while (parked.Count > 0)
            {
                var (v, madeBy) = parked.Pop();
                if (!v.IsAlive()) continue;
                if (!ReferenceEquals(madeBy, template)) { Destroy(v); continue; }
                v.transform.SetParent(piece, false);
                Restore(v, template);
                v.SetActive(true);
                return v;
            }
            return null;
        }

        // What a piece's look changes on its visual (the wiggle's turn and swell, the dim, the outline and glow)
        // goes back to the template's.
        private static void Restore(SceneObject visual, SceneObject template)
        {
            visual.transform.localRotation = template.transform.localRotation;
            visual.transform.localScale = template.transform.localScale;
            var sr = visual.GetComponent<SpriteRenderer>();
            var srOf = template.GetComponent<SpriteRenderer>();
            if (sr != null && srOf != null) sr.color = srOf.color;
            var ex = visual.GetComponentInChildren<DotExtras>(true);
            var exOf = template.GetComponentInChildren<DotExtras>(true);
            if (ex == null || exOf == null) return;
            ex.InitialScale = ex.transform.localScale;
            if (ex.MainSprite != null && exOf.MainSprite != null) ex.MainSprite.color = exOf.MainSprite.color;
            ex.outLine?.SetActive(exOf.outLine?.activeSelf ?? false);
            if (ex.Glow != null) ex.Glow.gameObject.SetActive(exOf.Glow?.gameObject.activeSelf ?? false);
        }

        // A piece without a visual still counts: report it when its copy would have arrived. The arrivals wait in
        // a list, each with a typed call, so a piece costs no closure.
        private readonly List<(float At, int Total, int Index, DotType Kind)> _copyless = new();
        private Action? _arriveCopyless;

        private void ArriveWithoutCopy(int total, int index, DotType kind)
        {
            // On the flying copies' clock: a tween made in a frame already advances in it.
            float delay = 0.15f * index + 0.5f - Time.deltaTime;
            _copyless.Add((Time.time + delay, total, index, kind));
            Schedule(_arriveCopyless ??= ArriveCopyless, delay);
        }

        private void ArriveCopyless()
        {
            int due = -1;
            for (int i = 0; i < _copyless.Count; i++)
                if (due < 0 || _copyless[i].At < _copyless[due].At) due = i;
            if (due < 0) return;
            var (_, total, index, kind) = _copyless[due];
            _copyless.RemoveAt(due);
            Arrived(total, index, kind, index == total - 1);
        }

        internal void ReturnCopy(FlyingCopy copy)
        {
            Tweens.Kill(copy.transform);
            copy.gameObject.SetActive(false);
            (_parkedCopies[(int)copy.kind] ??= new Stack<FlyingCopy>(columns * rows)).Push(copy);
        }

        /// <summary>Copy <paramref name="index"/> of a chain of <paramref name="total"/> has reached its bar (told by the copy itself).</summary>
        internal void Arrived(int total, int index, DotType kind, bool isLast)
        {
            Services.Get<MatchGameManager>()?.MatchedItemGoneToTarget(total, index, kind);
            Services.Get<AudioManager>()?.Play(AudioType.COLLECT, 0.4f, false, 0.65f + index / 10f);
            if (isLast)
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
