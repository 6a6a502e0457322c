using System.Numerics;
using Chainfist.Engine;
using Chainfist.Engine.Tweening;
using Chainfist.Game.Puzzle;
using Chainfist.Game.Shell.Tutorial;

namespace Chainfist.Game.Fight.Hud
{
    /// <summary>
    /// Help a new player meets once: "Super ready!" the first time a bar fills, a line the first time a crate or a
    /// stone is on the board (each remembered in the preference store beside the progress, so a reset of the
    /// progress brings them back), and, whenever the player's turn has gone 8 s without a chain, one valid chain
    /// pulsing on the board. The pulse never shows while the tutorial hand plays, nor on a board with no chain.
    /// </summary>
    public sealed class FirstTimeHelp : Component
    {
        public const string SuperReadyKey = "HelpSuperReady", CrateKey = "HelpCrate", StoneKey = "HelpStone";
        // Stored beside "CurrentLevel", "GameplayLevel" and "TutorialIndex", and reset with them.
        public const string SuperReadyText = "Super ready! It fires after your blows.";
        public const string CrateText = "Crates crack when you clear pieces next to them.";
        public const string StoneText = "Stones never move: chain around them.";
        public const string IdleText = "Try this: drag through the pulsing pieces.";
        public const float IdleSeconds = 8f;
        public const float LineSeconds = 3.5f;
        private const float LineIn = 0.25f, LineOut = 0.4f;
        public const int HintLength = 3;

        public RectTransform? m_Line;
        public Text? m_LineText;
        public CanvasGroup? m_LineGroup;

        /// <summary>The pieces pulsing now; empty when there is no idle hint.</summary>
        public IReadOnlyList<Dot> Hinted => _hint;
        public string? LineShowing => m_LineGroup != null && m_LineGroup.alpha > 0.01f && m_LineText != null ? m_LineText.text : null;

        private readonly List<Dot> _hint = new(HintLength);
        private readonly List<Vector3> _hintScales = new(HintLength);
        private readonly List<(string key, string text)> _waiting = new(3);
        private TurnState _last = TurnState.None;
        private float _idle, _pulse, _lineLeft;
        private bool _hintedThisTurn;
        private MatchGameManager? _puzzle;
        private Action<SuperPowerType>? _onPower;
        private Action<Dot>? _onSelection;
        private BoardInput? _board;

        protected override void Start()
        {
            if (m_LineGroup != null) m_LineGroup.alpha = 0f;
            _puzzle = Services.Get<MatchGameManager>();
            if (_puzzle != null) _puzzle.OnPowerButtonClick += _onPower = OnPowerReady;
            // Before the press reaches the piece: a pulsing piece must be back at its own size when the chain
            // takes hold of it.
            _board = _puzzle?.BoardInput;
            if (_board != null) _board.SelectionStarted += _onSelection = _ => OnPress();
        }

        protected override void OnDestroy()
        {
            if (_puzzle.IsAlive() && _onPower != null) _puzzle!.OnPowerButtonClick -= _onPower;
            if (_onSelection != null) _board!.SelectionStarted -= _onSelection;
        }

        // A press that makes no chain leaves the player as stuck as before: the count starts again and the hint
        // may come back in the same turn.
        private void OnPress()
        {
            StopHint();
            _idle = 0f;
            _hintedThisTurn = false;
        }

        private void OnPowerReady(SuperPowerType type) => Once(SuperReadyKey, SuperReadyText);

        // A first-time line is remembered as seen only when it goes up; one that comes while another line is up
        // waits its turn rather than wiping the other off at once.
        private bool Once(string key, string text)
        {
            if (Prefs.GetInt(key, 0) != 0) return false;
            for (int i = 0; i < _waiting.Count; i++) if (_waiting[i].key == key) return true;
            _waiting.Add((key, text));
            ShowWaiting();
            return true;
        }

        private void ShowWaiting()
        {
            if (_waiting.Count == 0 || _lineLeft > 0f || m_LineGroup == null || m_LineText == null) return;
            var (key, text) = _waiting[0];
            _waiting.RemoveAt(0);
            Prefs.SetInt(key, 1);
            ShowLine(text);
        }

        protected override void Update()
        {
            var fight = Services.Get<FighterGameManager>();
            var puzzle = Services.Get<MatchGameManager>();
            if (_lineLeft > 0f) _lineLeft -= Time.deltaTime;
            ShowWaiting();
            var state = FightTurn.Read(fight, puzzle);
            // Under the main menu the fight may stand ready, but nobody is playing yet.
            if (Services.Get<UiManager>()?.MainMenuUp == true) state = TurnState.None;
            var grid = puzzle?.m_PuzzleBoard?.GetComponent<DotsGrid>();
            if (state != _last)
            {
                _last = state;
                _idle = 0f;
                _hintedThisTurn = false;
                StopHint();
                if (state == TurnState.PlayerReady && grid != null) ObstacleHelp(grid);
            }
            if (state != TurnState.PlayerReady || grid == null || grid.Input.hasSelection || TutorialPlaying)
            {
                _idle = 0f;
                if (_hint.Count > 0 && state != TurnState.PlayerReady) StopHint();
                return;
            }
            if (_hint.Count > 0) { Pulse(); return; }
            _idle += Time.deltaTime;
            if (_idle < IdleSeconds || _hintedThisTurn || !grid.IsSettled) return;
            _hintedThisTurn = true;
            if (FindChain(grid, _hint))
            {
                for (int i = 0; i < _hint.Count; i++) _hintScales.Add(_hint[i].Child?.transform.localScale ?? Vector3.One);
                _pulse = 0f;
                // The pulse speaks for itself while a first-time line is still up.
                if (_lineLeft <= 0f && _waiting.Count == 0) ShowLine(IdleText);
            }
        }

        private bool TutorialPlaying => Services.Get<TutorialManager>() is { IsActive: true };

        private void ObstacleHelp(DotsGrid grid)
        {
            bool crate = false, stone = false;
            for (int i = 0; i < grid.dots.Count; i++)
            {
                crate |= grid.dots[i].dotType == DotType.BREAKABLE;
                stone |= grid.dots[i].dotType == DotType.STONE;
            }
            // One line at a time: the stone's waits for a later turn if the crate's shows now.
            if (crate && Once(CrateKey, CrateText)) return;
            if (stone) Once(StoneKey, StoneText);
        }

        /// <summary>A chain of up to <see cref="HintLength"/> touching pieces of one element; false on a dead board.</summary>
        public static bool FindChain(DotsGrid grid, List<Dot> chain)
        {
            chain.Clear();
            var dots = grid.dots;
            for (int a = 0; a < dots.Count; a++)
            {
                if (!DotTypes.IsElement(dots[a].dotType)) continue;
                chain.Add(dots[a]);
                while (chain.Count < HintLength)
                {
                    Dot? next = null;
                    for (int b = 0; b < dots.Count && next == null; b++)
                        if (!chain.Contains(dots[b]) && chain[^1].IsValidNeighbor(dots[b], true, true)) next = dots[b];
                    if (next == null) break;
                    chain.Add(next);
                }
                if (chain.Count >= 2) return true;
                chain.Clear();
            }
            return false;
        }

        private void Pulse()
        {
            _pulse += Time.deltaTime;
            float s = MathF.Sin(_pulse * MathF.PI * 2f * 1.2f);
            float k = 1f + 0.14f * s * s;
            for (int i = 0; i < _hint.Count; i++)
            {
                var child = _hint[i].Child;
                if (child != null && _hint[i].IsAlive()) child.transform.localScale = _hintScales[i] * k;
            }
        }

        private void StopHint()
        {
            for (int i = 0; i < _hint.Count; i++)
            {
                var child = _hint[i].Child;
                if (child != null && _hint[i].IsAlive()) child.transform.localScale = _hintScales[i];
            }
            _hint.Clear();
            _hintScales.Clear();
        }

        private void ShowLine(string text)
        {
            if (m_LineText == null || m_LineGroup == null) return;
            m_LineText.text = text;
            _lineLeft = LineIn + LineSeconds + LineOut;
            var group = m_LineGroup;
            Tweens.Kill(group);
            group.alpha = 0f;
            Tweens.Sequence().SetTarget(group)
                .Append(Tweens.To(() => group.alpha, v => group.alpha = v, 1f, LineIn))
                .AppendInterval(LineSeconds)
                .Append(Tweens.To(() => group.alpha, v => group.alpha = v, 0f, LineOut));
        }
    }
}
