using System.Numerics;
using Chainfist.Engine;
using Chainfist.Engine.Tweening;

namespace Chainfist.Game.Puzzle
{
    public sealed partial class DotsGrid
    {
        /// <summary>Random rearrangements tried before falling back to placing one pair by hand.</summary>
        public const int MAX_SHUFFLE_PASSES = 200;
        public const float SHUFFLE_POP_TIME = 0.3f;

        private bool _shuffleWaiting;
        private int[] _kindBoard = Array.Empty<int>();

        /// <summary>Pieces stand in their cells with nothing queued, and no clear is waiting for its refill.</summary>
        public bool IsSettled
        {
            get
            {
                // Emptied cells are not moving yet: a board asked about mid-clear (input can come back at the last
                // arrival, before the fall and refill) would be judged on the pieces it is about to replace.
                if (dots.Count == 0 || EmptyDotCount > 0) return false;
                for (int i = 0; i < dots.Count; i++)
                    if (dots[i].isLerping || dots[i].AllPositionstoGotoAct.Count > 0) return false;
                return true;
            }
        }

        /// <summary>True when two touching element pieces (diagonals included) share a kind.</summary>
        public bool HasPossibleChain()
        {
            FillKindBoard();
            return BoardHasPair(_kindBoard);
        }

        /// <summary>
        /// Once the pieces have come to rest (and no drag is under way), shuffles the element pieces if no chain
        /// of two can be made. Obstacles and holes stay where they are.
        /// </summary>
        public void ShuffleWhenSettled()
        {
            if (_shuffleWaiting || !gameObject.activeInHierarchy) return;
            _shuffleWaiting = true;
            ShuffleIfSettled();
        }

        // Asked at once and then every frame until the board is at rest: a wait that costs nothing each turn.
        protected override void LateUpdate()
        {
            if (_shuffleWaiting) ShuffleIfSettled();
        }

        private void ShuffleIfSettled()
        {
            if (!IsSettled || Input.hasSelection || (Services.Get<MatchGameManager>()?.seizeInput ?? false)) return;
            _shuffleWaiting = false;
            if (!HasPossibleChain()) ShuffleElements();
        }

        /// <summary>
        /// Rearranges the kinds of the element pieces until two touching pieces share one, and pops the changed
        /// pieces in. Returns the number of rearrangements made (0 when the board already had a chain or none
        /// can be made).
        /// </summary>
        public int ShuffleElements()
        {
            FillKindBoard();
            var board = _kindBoard;
            if (BoardHasPair(board)) return 0;
            var cells = new List<int>();
            for (int i = 0; i < board.Length; i++) if (board[i] > 0) cells.Add(i);
            if (!AnyTouchingCells(board, cells))
            {
                Log.Info("No chain on the board, and no two element pieces touch: nothing to shuffle");
                return 0;
            }
            var kinds = new int[cells.Count];
            for (int i = 0; i < cells.Count; i++) kinds[i] = board[cells[i]];

            int passes = 0;
            bool alive = false;
            while (!alive && passes < MAX_SHUFFLE_PASSES)
            {
                for (int i = kinds.Length - 1; i > 0; i--)
                {
                    int j = Rand.Range(0, i + 1);
                    (kinds[i], kinds[j]) = (kinds[j], kinds[i]);
                }
                passes++;
                for (int i = 0; i < cells.Count; i++) board[cells[i]] = kinds[i];
                alive = BoardHasPair(board);
            }
            if (!alive && !PlacePairByHand(board, cells))
            {
                Log.Info("No chain on the board, and no arrangement of its " + cells.Count + " element pieces makes one");
                return 0;
            }

            int changed = 0;
            for (int i = 0; i < cells.Count; i++)
            {
                var d = _cellMap[cells[i]]!;
                var kind = (DotType)board[cells[i]];
                if (d.dotType == kind) continue;
                d.dotType = kind;
                changed++;
                var t = d.transform;
                t.localScale = Vector3.Zero;
                t.DOScale(Vector3.One, SHUFFLE_POP_TIME).SetDelay((d.coordinates.column + d.coordinates.row) * 0.025f).SetEase(Ease.OutBack);
            }
            Log.Info("No chain on the board: shuffled the element pieces (" + passes + (passes == 1 ? " pass, " : " passes, ") + changed + " pieces changed)");
            return passes;
        }

        private void FillKindBoard()
        {
            if (_cellMap.Length != columns * rows) RebuildCellMap();
            if (_kindBoard.Length != _cellMap.Length) _kindBoard = new int[_cellMap.Length];
            for (int i = 0; i < _cellMap.Length; i++)
            {
                var d = _cellMap[i];
                _kindBoard[i] = d != null && DotTypes.IsElement(d.dotType) ? (int)d.dotType : 0;
            }
        }

        /// <summary>Element kinds per cell (0 elsewhere): does some cell have a touching cell of its kind?</summary>
        private bool BoardHasPair(int[] board)
        {
            for (int r = 0; r < rows; r++)
                for (int c = 0; c < columns; c++)
                {
                    int k = board[r * columns + c];
                    if (k == 0) continue;
                    // Right, above-left, above and above-right cover every pair once.
                    if (c + 1 < columns && board[r * columns + c + 1] == k) return true;
                    if (r + 1 < rows)
                    {
                        int up = (r + 1) * columns;
                        if (board[up + c] == k) return true;
                        if (c > 0 && board[up + c - 1] == k) return true;
                        if (c + 1 < columns && board[up + c + 1] == k) return true;
                    }
                }
            return false;
        }

        private bool Touch(int a, int b) =>
            Math.Abs(a % columns - b % columns) <= 1 && Math.Abs(a / columns - b / columns) <= 1 && a != b;

        private bool AnyTouchingCells(int[] board, List<int> cells)
        {
            for (int i = 0; i < cells.Count; i++)
                for (int j = i + 1; j < cells.Count; j++)
                    if (Touch(cells[i], cells[j])) return true;
            return false;
        }

        /// <summary>For sparse boards where random tries keep missing: give two touching cells one kind by a swap.</summary>
        private bool PlacePairByHand(int[] board, List<int> cells)
        {
            for (int i = 0; i < cells.Count; i++)
                for (int j = 0; j < cells.Count; j++)
                {
                    if (!Touch(cells[i], cells[j])) continue;
                    int want = board[cells[i]];
                    for (int m = 0; m < cells.Count; m++)
                    {
                        if (m == i || m == j || board[cells[m]] != want) continue;
                        (board[cells[j]], board[cells[m]]) = (board[cells[m]], board[cells[j]]);
                        return true;
                    }
                }
            return false;
        }
    }
}
