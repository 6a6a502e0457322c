using System.Numerics;
using Chainfist.Engine;
using Chainfist.Engine.Tweening;
using Chainfist.Game.Shell.Haptics;

namespace Chainfist.Game.Puzzle
{
    /// <summary>Turns the pointer events of one piece into the board's selection events.</summary>
    public sealed class DotTouchIO : Component, IPointerDownHandler, IPointerEnterHandler, IPointerUpHandler
    {
        public static bool hasSelection;
        public Dot? dot;

        public static GameEvent<Dot> SelectionStarted = new("SelectionStarted");
        public static GameEvent<Dot> DotSelected = new("DotSelected");
        public static GameEvent SelectionEnded = new("SelectionEnded");

        protected override void Start() => dot = GetComponent<Dot>();

        private static bool Seized => MatchGameManager.Instance != null && MatchGameManager.Instance.seizeInput;

        public void OnPointerDown(PointerEventData e)
        {
            if (Seized || hasSelection || DotSelected.Count == 0) return;
            dot ??= GetComponent<Dot>();
            if (dot == null) return;
            hasSelection = true;
            SelectionStarted.Invoke(dot);
            OnPointerEnter(e);
        }

        public void OnPointerEnter(PointerEventData e)
        {
            if (Seized) return;
            dot ??= GetComponent<Dot>();
            if (hasSelection && dot != null) DotSelected.Invoke(dot);
        }

        public void OnPointerUp(PointerEventData e)
        {
            if (Seized) return;
            if (!hasSelection) return;
            hasSelection = false;
            SelectionEnded.Invoke();
        }
    }

    /// <summary>The chain rules and the chain itself.</summary>
    public sealed class ConnectionSystem : Component
    {
        public static GameEvent<Dot> DotConnected = new("DotConnected");

        // Room for a long chain from the start: growing it as a chain is drawn would allocate mid-drag.
        public List<Dot> activeConnections = new(64);
        public DotType currentType;
        public bool isSquare;

        private Action<Dot>? _handler;

        protected override void Start()
        {
            _handler ??= HandleNewDot;
            DotTouchIO.DotSelected += _handler;
            // The flag is static: a drag cut off by a scene load never saw its pointer up, and would
            // otherwise refuse every press on the new board.
            DotTouchIO.hasSelection = false;
        }

        protected override void OnDestroy()
        {
            if (_handler != null) DotTouchIO.DotSelected -= _handler;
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
                VibrationManager.instance?.PlayHapticLight();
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
            DotConnected.Invoke(dot);
            dot.PopScale();
            AudioManager.Instance?.Play(AudioType.SELECT, 0.35f, false, 0.1f + activeConnections.Count / 15f);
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

        protected override void Start()
        {
            sprite = GetComponent<SpriteRenderer>();
            _handler ??= OnDotConnected;
            ConnectionSystem.DotConnected += _handler;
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
            AudioManager.Instance?.Play(AudioType.SELECT, 0.5f, false, 0.3f);
        }

        protected override void OnDestroy()
        {
            Tweens.Kill(transform);
            if (sprite != null) Tweens.Kill(sprite);
            if (_handler != null) ConnectionSystem.DotConnected -= _handler;
        }
    }
}
