/*
 * Runs one puzzle board for the rest of the game, holding the loaded levels and passing play on to
 * listeners through its events. For a new level, PrepareLayout sizes the board while it is still
 * empty, then InitialiseGrid raises the event carrying the level and asks the grid for its chain
 * check. Seize_Input and Restore_Input bracket the time in which pieces ignore the pointer. Refill
 * kinds go through one shared list that is filled by the number of gaps, drawn from, and needs
 * clearing between fills. Both slide methods move the same transform, so each kills the running
 * tween first.
 */
using System.Numerics;
using Chainfist.Engine;
using Chainfist.Engine.Tweening;

namespace Chainfist.Game.Puzzle
{
    /// <summary>The puzzle's session record.</summary>
    public sealed class GameSession
    {
        public int dotsCleared;
    }

    /// <summary>
    /// The puzzle's coordinator and its face to the rest of the game: levels, theme, input gate, refill kinds,
    /// board slides, element targets and the power relays.
    /// </summary>
    public sealed class MatchGameManager : Component
    {
        public GameSession session = new();
        public List<M3LevelData> AllLevels = new();
        public Camera? RenderCam;
        public DotsTheme selectedTheme = DotsTheme.defaultTheme;
        /// <summary>
        /// DotTouchIO reads this on each pointer event and drops the event while it is true.
        /// </summary>
        public bool seizeInput;
        public SpriteRenderer? OverlaySprite;

        public Transform? m_PuzzleBoard;
        /// <summary>The selection of the board this coordinator runs.</summary>
        public BoardInput? BoardInput => m_PuzzleBoard?.GetComponent<DotsGrid>()?.Input;
        public Transform? InCameraPosition;
        public Transform? OutOfCameraPosition;
        public Transform? MidCameraPosition;
        public Transform? ElementsUIPos;
        public RectTransform? ElementsUI;
        public Transform? FireTarget;
        public Transform? WaterTarget;
        public Transform? EarthTarget;
        public Transform? AirTarget;
        public ElementsPowerFill? ElemPowerFill;
        public float PowerFillAmount = 0.2f;
        /// <summary>Where the board waits before its first slide in; lowered when the view grows.</summary>
        public const float DefaultParkedHeight = -10f;
        public float ParkedHeight = DefaultParkedHeight;
        /// <summary>
        /// Filling only appends, so ClearSpawnablesList has to run before the next fill or old
        /// kinds stay in the draw.
        /// </summary>
        public List<DotType> SpawnableDotTypes = new();

        public GameEvent<M3LevelData> OnMatchGridInitialised = new("OnMatchGridInitialised");
        public GameEvent<DotType> OnSingularInputAsked = new("OnSingularInputAsked");
        public GameEvent<int, int> OnMatchedItemGoneToTarget = new("OnMatchedItemGoneToTarget");
        public GameEvent<SuperPowerType> OnPowerButtonClick = new("OnPowerButtonClick");
        public GameEvent<SuperPowerType> OnPowerBeingUsed = new("OnPowerBeingUsed");

        /// <summary>
        /// Kept so that a slide reuses one delegate instead of allocating a new one each time.
        /// </summary>
        private Action? _uiPos;

        protected override void Awake()
        {
            // The first coordinator of a world keeps the slot; a later copy runs its own board unseen.
            Services.Claim(this);
            // The board slides and the overlay fades turn after turn: they replay their tweens.
            m_PuzzleBoard?.gameObject.KeepTweens();
            OverlaySprite?.gameObject.KeepTweens();
        }

        protected override void Start()
        {
            session = new GameSession();
            SetElementsUIPos();
            if (m_PuzzleBoard != null)
            {
                var p = m_PuzzleBoard.localPosition;
                m_PuzzleBoard.localPosition = new Vector3(p.X, ParkedHeight, p.Z);
            }
        }

        protected override void OnDestroy()
        {
            Services.Release(this);
        }

        // ---- core ---------------------------------------------------------------------

        public void InitialiseGrid(int currentLevel)
        {
            // With no listener nothing would build the board, so the chain check is skipped as
            // well.
            if (OnMatchGridInitialised.Count == 0 || AllLevels.Count == 0) return;
            // An index outside the list falls back to the first level: with three levels, both -1
            // and 3 play level 0.
            var level = currentLevel >= 0 && currentLevel < AllLevels.Count ? AllLevels[currentLevel] : AllLevels[0];
            OnMatchGridInitialised.Invoke(level);
            // A level's first turn comes with no turn event and so no Restore_Input: the new board is checked here.
            m_PuzzleBoard?.GetComponent<DotsGrid>()?.ShuffleWhenSettled();
        }

        /// <summary>
        /// Sizes the still empty board (and so its frame and the view) for the level about to start, so it slides in
        /// already framed.
        /// </summary>
        public void PrepareLayout(int currentLevel)
        {
            if (m_PuzzleBoard == null || AllLevels.Count == 0) return;
            var grid = m_PuzzleBoard.GetComponent<DotsGrid>();
            // Pieces already laid depend on the current size, so only an empty grid is resized;
            // this has to run before InitialiseGrid.
            if (grid == null || grid.dots.Count > 0) return;
            var level = currentLevel >= 0 && currentLevel < AllLevels.Count ? AllLevels[currentLevel] : AllLevels[0];
            // ROW is the number of columns and COL the number of rows, so the two are not swapped
            // here. LevelLoader admits sides of 1 to 16, which fit a byte.
            grid.columns = (byte)level.ROW;
            grid.rows = (byte)level.COL;
            m_PuzzleBoard.GetComponent<BoardFrame>()?.Refresh();
        }

        /// <summary>
        /// Only raises the event and leaves seizeInput alone, so the restriction is up to the
        /// listeners.
        /// </summary>
        public void DisableAllInputOtherThan(DotType kind) => OnSingularInputAsked.Invoke(kind);

        public float GetPowerFillAmount() => PowerFillAmount;

        /// <summary>
        /// The upper bound is exclusive: when COUNT - offset is 5, the draw gives 1 to 4. A larger
        /// offset takes kinds off the top end, and 0 is never drawn.
        /// </summary>
        private static DotType RandomKind(int offset) => (DotType)Rand.Range(1, DotTypes.COUNT - offset);

        /// <summary>
        /// Fewer gaps get fewer kinds, which makes the new pieces likelier to match: up to 2 gaps
        /// share one kind, 3 or 4 gaps share two different kinds, and 5 or more draw from the full
        /// range. The list must be empty on entry, since the two-kind case counts its entries.
        /// </summary>
        public void SetSpawnablesByEmptyDotsNumber(int number, int offset)
        {
            if (number <= 2)
            {
                SpawnableDotTypes.Add(RandomKind(offset));
            }
            else if (number <= 4)
            {
                SpawnableDotTypes.Add(RandomKind(offset));
                // Two kinds are needed; with fewer than two to draw from there is no second one to find.
                if (DotTypes.COUNT - offset - 1 >= 2)
                {
                    // A repeat of the first kind is thrown away and drawn again, so the loop ends
                    // only once a second, different kind is in.
                    while (SpawnableDotTypes.Count == 1)
                    {
                        var k = RandomKind(offset);
                        if (!SpawnableDotTypes.Contains(k)) SpawnableDotTypes.Add(k);
                    }
                }
            }
            else
            {
                if (DotTypes.COUNT - offset < 2) return;
                for (int k = 1; k < DotTypes.COUNT - offset; k++) SpawnableDotTypes.Add((DotType)k);
            }
        }

        /// <summary>
        /// The list must hold at least one kind, because indexing an empty list throws.
        /// </summary>
        public DotType GetReasonableDotType() => SpawnableDotTypes[Rand.Range(0, SpawnableDotTypes.Count)];

        public void ClearSpawnablesList() => SpawnableDotTypes.Clear();

        // ---- board and input ------------------------------------------------------------

        public void ShowPuzzleBoard(bool show, Action? action = null, float durationTime = 0.5f)
        {
            // Without a board or a marker there is no slide, and the action is not called, so a
            // caller waiting on it needs both set.
            if (m_PuzzleBoard == null) return;
            var marker = show ? InCameraPosition : OutOfCameraPosition;
            if (marker == null) return;
            var board = m_PuzzleBoard;
            Tweens.Kill(board);
            _uiPos ??= SetElementsUIPos;
            // The elements panel is not moved by this tween, so its height is copied again on each
            // update to keep it in step.
            board.DOLocalMoveY(marker.position.Y, durationTime).SetEase(Ease.InOutBack)
                .OnUpdate(_uiPos)
                .OnComplete(action);
        }

        /// <summary>
        /// With show true the board goes from the in-camera height to the middle one, with false
        /// the other way. If the board or either marker is missing, nothing moves and the action is
        /// not called.
        /// </summary>
        public void SetPuzzleBoardMidPoint(bool show, Action? action = null, float delay = 0f, float durationTime = 0.5f)
        {
            if (m_PuzzleBoard == null || InCameraPosition == null || MidCameraPosition == null) return;
            var start = show ? InCameraPosition : MidCameraPosition;
            var end = show ? MidCameraPosition : InCameraPosition;
            var board = m_PuzzleBoard;
            Tweens.Kill(board);
            var p = board.localPosition;
            // The board jumps to the start height at once, wherever it stood and even when the
            // slide itself is delayed.
            board.localPosition = new Vector3(p.X, start.position.Y, p.Z);
            // Moves the panel along with the jump instead of leaving it behind until the first
            // tween update.
            SetElementsUIPos();
            _uiPos ??= SetElementsUIPos;
            board.DOLocalMoveY(end.position.Y, durationTime).SetDelay(delay).SetEase(Ease.InOutBack)
                .OnUpdate(_uiPos)
                .OnComplete(action);
        }

        public void Seize_Input()
        {
            // The gate shuts at once, while the overlay waits half a second before dimming.
            // Restore_Input kills that waiting fade, so a short seizure shows no dimming.
            seizeInput = true;
            if (OverlaySprite != null)
            {
                Tweens.Kill(OverlaySprite);
                OverlaySprite.DOFade(0.25f, 0.25f).SetDelay(0.5f);
            }
        }

        public void Restore_Input()
        {
            seizeInput = false;
            if (OverlaySprite != null)
            {
                Tweens.Kill(OverlaySprite);
                OverlaySprite.DOFade(0f, 0.1f);
            }
            // False slides from the middle height back to the in-camera one, so the board is first
            // set to the middle height even if it was not there.
            SetPuzzleBoardMidPoint(false, null, 0f, 0.5f);
            // A turn must never start on a board where no chain can be made.
            m_PuzzleBoard?.GetComponent<DotsGrid>()?.ShuffleWhenSettled();
        }

        public void SetElementsUIPos()
        {
            if (ElementsUI == null || ElementsUIPos == null) return;
            ElementsUI.anchoredPosition = new Vector2(ElementsUI.anchoredPosition.X, ElementsUIPos.position.Y);
        }

        // ---- targets and powers ------------------------------------------------------------

        public Vector3 GetTargetOfType(DotType kind)
        {
            Transform? t = kind switch
            {
                DotType.FIRE => FireTarget,
                DotType.EARTH => EarthTarget,
                DotType.WATER => WaterTarget,
                DotType.AIR => AirTarget,
                _ => null,
            };
            // A kind with no target, or a target left unset, gives the origin rather than an
            // error.
            return t != null ? t.position : Vector3.Zero;
        }

        /// <summary>
        /// Listeners get only the total and the index; the kind goes to the power fill alone.
        /// </summary>
        public void MatchedItemGoneToTarget(int total, int currentIndex, DotType currentType)
        {
            OnMatchedItemGoneToTarget.Invoke(total, currentIndex);
            ElemPowerFill?.FillPowerOfType(currentType);
        }

        public void PowerButtonClick(SuperPowerType type) => OnPowerButtonClick.Invoke(type);

        public void PowerBeingUsed(SuperPowerType type)
        {
            // The event comes before the sound lookup, so listeners hear of the power even in a
            // world without an AudioManager.
            OnPowerBeingUsed.Invoke(type);
            var sounds = Services.Get<AudioManager>();
            if (sounds == null) return;
            switch (type)
            {
                case SuperPowerType.FIRE: sounds.Play(AudioType.FIRE, 1f, false, 1f); break;
                case SuperPowerType.WATER: sounds.Play(AudioType.WATER, 1f, false, 1f); break;
                case SuperPowerType.EARTH: sounds.Play(AudioType.EARTH, 1f, false, 0.35f); break;
                case SuperPowerType.AIR: sounds.Play(AudioType.AIR, 1f, false, 1f); break;
            }
        }
    }
}
