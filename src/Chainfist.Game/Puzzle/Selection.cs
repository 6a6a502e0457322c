using System.Numerics;
using Chainfist.Engine;
using Chainfist.Engine.Tweening;
using Chainfist.Game.Shell.Haptics;

namespace Chainfist.Game.Puzzle
{
    /// <summary>
    /// One board's selection: whether a chain is being drawn and the events of drawing it. Each board owns its
    /// own, so a second board (another world, the editor) never answers for this one.
    /// </summary>
    public sealed class BoardInput
    {
        public bool hasSelection;
        public GameEvent<Dot> SelectionStarted = new("SelectionStarted");
        public GameEvent<Dot> DotSelected = new("DotSelected");
        public GameEvent SelectionEnded = new("SelectionEnded");
        public GameEvent<Dot> DotConnected = new("DotConnected");
    }

    /// <summary>Turns the pointer events of one piece into its board's selection events.</summary>
    public sealed class DotTouchIO : Component, IPointerDownHandler, IPointerEnterHandler, IPointerUpHandler
    {
        public Dot? dot;

        protected override void Start() => dot = GetComponent<Dot>();

        /// <summary>The selection of the board this piece lies on; none before it is laid.</summary>
        private BoardInput? Board
        {
            get
            {
                dot ??= GetComponent<Dot>();
                return dot?.grid?.Input;
            }
        }

        private bool Seized => Services.Get<MatchGameManager>() is { seizeInput: true };

        public void OnPointerDown(PointerEventData e)
        {
            var board = Board;
            if (board == null || Seized || board.hasSelection || board.DotSelected.Count == 0) return;
            board.hasSelection = true;
            board.SelectionStarted.Invoke(dot!);
            OnPointerEnter(e);
        }

        public void OnPointerEnter(PointerEventData e)
        {
            if (Seized) return;
            var board = Board;
            if (board is { hasSelection: true }) board.DotSelected.Invoke(dot!);
        }

        public void OnPointerUp(PointerEventData e)
        {
            if (Seized) return;
            var board = Board;
            if (board is not { hasSelection: true }) return;
            board.hasSelection = false;
            board.SelectionEnded.Invoke();
        }
    }

    /// <summary>The chain rules and the chain itself.</summary>
    public sealed class ConnectionSystem : Component
    {
        // Room for a long chain from the start: growing it as a chain is drawn would allocate mid-drag.
        public List<Dot> activeConnections = new(64);
        public DotType currentType;
        public bool isSquare;

        private Action<Dot>? _handler;
        private BoardInput? _input;

        protected override void Start()
        {
            _handler ??= HandleNewDot;
            _input = GetComponent<DotsGrid>()?.Input;
            if (_input != null) _input.DotSelected += _handler;
        }

        protected override void OnDestroy()
        {
            if (_handler != null && _input != null) _input.DotSelected -= _handler;
        }

        public void HandleNewDot(Dot dot)
        {
            int n = activeConnections.Count;
            if (n == 0)
            {
                if (dot.dotType == DotType.BREAKABLE || dot.dotType == DotType.STONE) return;
                isSquare = false;
                currentType = dot.dotType;
                Join(dot);
            }
            else if (ReferenceEquals(dot, activeConnections[Math.Max(n - 2, 0)]))
            {
                if (n < 2) return;
                var last = activeConnections[n - 1];
                activeConnections.RemoveAt(n - 1);
                last.ResetScale();
                Services.Get<VibrationManager>()?.PlayHapticLight();
            }
            else if (activeConnections[n - 1].IsValidNeighbor(dot, false, true))
            {
                Join(dot);
            }
            isSquare = activeConnections.Count != DistinctCount();
        }

        private void Join(Dot dot)
        {
            if (activeConnections.Contains(dot)) return;
            activeConnections.Add(dot);
            _input?.DotConnected.Invoke(dot);
            dot.PopScale();
            Services.Get<AudioManager>()?.Play(AudioType.SELECT, 0.35f, false, 0.1f + activeConnections.Count / 15f);
        }

        private int DistinctCount()
        {
            int distinct = 0;
            for (int i = 0; i < activeConnections.Count; i++)
            {
                bool seen = false;
                for (int j = 0; j < i && !seen; j++) seen = ReferenceEquals(activeConnections[j], activeConnections[i]);
                if (!seen) distinct++;
            }
            return distinct;
        }

        protected override void Update()
        {
            if (Input.GetMouseButtonUp(0)) ReleaseCheck();
        }

        /// <summary>After a release: what the clearing left of the chain (one piece, too short to clear) is reset.</summary>
        public void ReleaseCheck()
        {
            for (int i = 0; i < activeConnections.Count; i++) activeConnections[i].ResetScale();
            activeConnections.Clear();
        }
    }

    /// <summary>The ripple on a piece as it joins the chain.</summary>
    public sealed class DotTouchAnimation : Component
    {
        public const float ANIMATION_TIME = 0.5f;
        public SpriteRenderer? sprite;
        private Action<Dot>? _handler;
        private Action? _reset;
        private Tween? _grow, _fade;
        private BoardInput? _input;

        protected override void Start()
        {
            sprite = GetComponent<SpriteRenderer>();
            _handler ??= OnDotConnected;
            _input = GetComponentInParent<Dot>()?.grid?.Input;
            if (_input != null) _input.DotConnected += _handler;
            // Made with the board, paused: a join only restarts them. They read their start (the reset style)
            // on their first played frame, as tweens made at the join do.
            _grow = Grow().Pause();
            if (sprite != null) _fade = Fade(sprite).Pause();
        }

        // The ripple's two halves, kept after they finish so a join can restart them.
        private Tween Grow() => transform.DOScale(new Vector3(2f, 2f, 1f), ANIMATION_TIME).SetAutoKill(false);

        private Tween Fade(SpriteRenderer s)
        {
            _reset ??= ResetStyle;
            return s.DOFade(0f, ANIMATION_TIME).OnComplete(_reset).SetAutoKill(false);
        }

        private void ResetStyle()
        {
            if (sprite != null) sprite.color = sprite.color.WithAlpha(1f);
            transform.localScale = Vector3.One;
        }

        private void OnDotConnected(Dot dot)
        {
            if (transform.parent == null || dot.gameObject != transform.parent.gameObject) return;
            ResetStyle();
            // The ripple always starts from the reset style, so its two tweens are kept and restarted
            // rather than made anew on every join.
            if (_grow != null && _grow.IsActive()) _grow.Restart();
            else
            {
                Tweens.Kill(transform);
                _grow = Grow();
            }
            if (sprite != null)
            {
                if (_fade != null && _fade.IsActive() && ReferenceEquals(_fade.target, sprite)) _fade.Restart();
                else _fade = Fade(sprite);
            }
            Services.Get<AudioManager>()?.Play(AudioType.SELECT, 0.5f, false, 0.3f);
        }

        protected override void OnDestroy()
        {
            Tweens.Kill(transform);
            if (sprite != null) Tweens.Kill(sprite);
            if (_handler != null && _input != null) _input.DotConnected -= _handler;
        }
    }
}
