using System.Collections;
using System.Numerics;
using Chainfist.Engine;
using Chainfist.Engine.Tweening;

namespace Cendrix
{
    /// <summary>
    /// One piece of the board. It never leaves its board: it changes kind (which swaps its visual), moves by
    /// exchanging coordinates, queues its falls and shows the selection look.
    /// </summary>
    public sealed class Dot : Component, IComparable<Dot>
    {
        public const float Y_DOT_SPAWN = 5f;
        public const float PER_ROW_LERP_DELAY = 0.07f;

        public GridCoordinates coordinates;
        [NonCloned] public bool isLerping;
        [NonCloned] private DotType _dotType;
        [NonCloned] public SceneObject? Child;
        [NonCloned] public Vector3 initialScale;
        [NonCloned] public List<Action> AllPositionstoGotoAct = new();
        public List<Sprite> BreakableSprites = new();
        public PuzzleEffect? BreakParticle;
        [NonCloned] public DotExtras? Extra;
        [NonCloned] public Sequence? toonSeq;
        [NonCloned] public int life = 3;

        /// <summary>The board that owns the piece (set when it is created).</summary>
        [NonCloned] public DotsGrid? grid;
        [NonCloned] private HitArea2D? _hitArea;

        public DotType dotType
        {
            get => _dotType;
            set
            {
                _dotType = value;
                if (toonSeq != null) { toonSeq.Kill(); toonSeq = null; }
                if (Extra != null) { Destroy(Extra); Extra = null; }
                if (Child != null) { Destroy(Child); Child = null; }
                // An emptied piece takes no touches (it is shrunk to nothing, and a zero-size area would catch all).
                _hitArea ??= GetComponent<HitArea2D>();
                if (_hitArea != null) _hitArea.enabled = value != DotType.EMPTY;
                if (value == DotType.EMPTY) return;
                var template = MatchGameManager.Instance?.selectedTheme.FromDotType(value);
                if (template == null) return;
                var clone = Instantiate(template, transform);
                clone.transform.localRotation = Quaternion.Identity;
                clone.transform.localScale = template.transform.localScale;
                clone.transform.localPosition = Vector3.Zero;
                Child = clone;
                Extra = clone.GetComponentInChildren<DotExtras>(true);
                if (value == DotType.BREAKABLE) life = 3;
            }
        }

        public SceneObject? GetChild() => Child;
        public DotExtras? GetChildComponent() => Extra;

        // ---- spawning and moving --------------------------------------------

        public void Spawn(Vector2 targetPosition, float delay, int offset, DotType type, Action? callback = null)
        {
            StartCoroutine(SpawnRoutine(targetPosition, delay, offset, type, callback));
        }

        private IEnumerator SpawnRoutine(Vector2 targetPosition, float delay, int offset, DotType type, Action? callback)
        {
            while (isLerping) yield return null;
            DotType kind = type;
            if (kind == DotType.EMPTY)
            {
                if (offset != 0 && MatchGameManager.Instance != null) kind = MatchGameManager.Instance.GetReasonableDotType();
                else kind = (DotType)Rand.Range(1, DotTypes.COUNT);
            }
            dotType = kind;
            transform.localScale = Vector3.One;
            _spawnCallback = callback;
            _landed ??= Landed;
            MoveToPosition(targetPosition, delay, _landed, 0.2f);
            transform.localPosition = new Vector3(targetPosition.X, Y_DOT_SPAWN, 0f);
        }

        /// <summary>End of a spawn's drop: settle the scale with a little overshoot.</summary>
        private void Landed()
        {
            _popFrom = transform.localScale;
            _popElapsed = 0f;
            _popping = true;
            var cb = _spawnCallback;
            _spawnCallback = null;
            cb?.Invoke();
        }

        public void MoveToPosition(Vector2 targetPosition, float delay, Action? callback, float duration)
        {
            isLerping = true;
            // The start point is read when the move begins, after its delay, as a delayed tween would.
            StartMotion(new Vector3(targetPosition.X, targetPosition.Y, 0f), coordinates.row * PER_ROW_LERP_DELAY + delay, duration, 0f, callback, queued: false);
        }

        public void SnapToPosition(Vector2 targetPosition)
        {
            transform.localPosition = new Vector3(targetPosition.X, targetPosition.Y, 0f);
        }

        public void SetMoveQueue(Vector2 targetPosition, float delay, Action? callback, float duration)
        {
            AllPositionstoGotoAct.Add(() => RunQueuedMove(targetPosition, callback, duration));
        }

        private void RunQueuedMove(Vector2 targetPosition, Action? callback, float duration)
        {
            isLerping = true;
            AllPositionstoGotoAct.RemoveAt(0);
            float t = (coordinates.row / -12f + 1.5f) * duration;
            var end = new Vector3(targetPosition.X, targetPosition.Y, 0f);
            float hop = targetPosition.X != transform.localPosition.X && dotType != DotType.EMPTY ? 0.5f : 0f;
            StartMotion(end, 0f, t, hop, callback, queued: true);
        }

        // Moves run here rather than as tweens: pieces fall every turn, and a tween per step would allocate.
        [NonCloned] private bool _moving, _moveStarted, _moveQueued, _popping;
        [NonCloned] private Vector3 _moveFrom, _moveTo, _popFrom;
        [NonCloned] private float _moveDelay, _moveElapsed, _moveDuration, _moveHop, _popElapsed;
        [NonCloned] private Action? _moveCallback, _spawnCallback, _landed;

        private void StartMotion(Vector3 end, float delay, float duration, float hop, Action? callback, bool queued)
        {
            _moving = true;
            _moveStarted = false;
            _moveTo = end;
            _moveDelay = delay;
            _moveElapsed = 0f;
            _moveDuration = duration;
            _moveHop = hop;
            _moveCallback = callback;
            _moveQueued = queued;
            if (delay <= 0f) { _moveFrom = transform.localPosition; _moveStarted = true; }
        }

        private void StepMotion(float dt)
        {
            if (!_moveStarted)
            {
                _moveDelay -= dt;
                if (_moveDelay > 0f) return;
                dt = -_moveDelay;
                _moveFrom = transform.localPosition;
                _moveStarted = true;
            }
            _moveElapsed += dt;
            float p = _moveDuration <= 0f ? 1f : Math.Min(1f, _moveElapsed / _moveDuration);
            var pos = Vector3.Lerp(_moveFrom, _moveTo, p);
            if (_moveHop > 0f) pos.Y += _moveHop * 4f * p * (1f - p);
            transform.localPosition = pos;
            if (p < 1f) return;
            _moving = false;
            var cb = _moveCallback;
            _moveCallback = null;
            if (_moveQueued)
            {
                if (AllPositionstoGotoAct.Count == 0) cb?.Invoke();
                isLerping = false;
            }
            else
            {
                isLerping = false;
                cb?.Invoke();
            }
        }

        private void StepPop(float dt)
        {
            const float duration = 0.25f;
            _popElapsed += dt;
            float p = Math.Min(1f, _popElapsed / duration);
            transform.localScale = Vector3.Lerp(_popFrom, Vector3.One, Easing.Evaluate(Ease.OutBack, p));
            if (p >= 1f) _popping = false;
        }

        protected override void Update()
        {
            float dt = Time.deltaTime;
            if (_moving) StepMotion(dt);
            if (_popping) StepPop(dt);
            if (!isLerping && AllPositionstoGotoAct.Count > 0) AllPositionstoGotoAct[0]();
        }

        // ---- clearing and lives ---------------------------------------------

        public void ClearDot(Action? callback, float delay)
        {
            // An emptied piece must not keep travelling: its cell is re-placed by the fall pass, and a refill
            // would otherwise wait on the stale move before it could give the piece a kind.
            _moving = false;
            _moveCallback = null;
            _popping = false;
            AllPositionstoGotoAct.Clear();
            isLerping = false;
            dotType = DotType.EMPTY;
            transform.DOScale(Vector3.Zero, 0.2f).SetDelay(delay).OnComplete(callback);
        }

        public void DecreaseLife()
        {
            if (dotType != DotType.BREAKABLE) return;
            life--;
            BreakParticle?.Play();
            if (life <= 0)
            {
                ClearDot(null, 0f);
                return;
            }
            int index = 2 - life;
            var root = Child?.GetComponent<SpriteRenderer>();
            if (root != null && index >= 0 && index < BreakableSprites.Count) root.sprite = BreakableSprites[index];
            var rest = transform.localPosition;
            var self = transform;
            transform.DOShakePosition(0.5f, new Vector3(0.1f, 0f, 0f), 15, 1f, false, true)
                .OnComplete(() => self.localPosition = rest);
        }

        // ---- selection look ---------------------------------------------------

        public void PopScale()
        {
            if (Child == null) return;
            SetOutLine(true);
            initialScale = Child.transform.localScale;
            DoToonSequence();
            VibrationManager.instance?.PlayHapticMedium();
        }

        private void DoToonSequence()
        {
            if (Child == null) return;
            var t = Child.transform;
            initialScale = t.localScale;
            var up = initialScale * 1.05f;
            var back = initialScale;
            toonSeq?.Kill();
            var seq = Tweens.Sequence();
            seq.Append(t.DOLocalRotate(new Vector3(0, 0, 10f), 0.6f, RotateMode.LocalAxisAdd));
            seq.Join(Tweens.Sequence().Append(t.DOScale(up, 0.3f)).Append(t.DOScale(back, 0.3f)));
            seq.Append(t.DOLocalRotate(new Vector3(0, 0, -10f), 0.6f, RotateMode.LocalAxisAdd));
            seq.Join(Tweens.Sequence().Append(t.DOScale(up, 0.3f)).Append(t.DOScale(back, 0.3f)));
            seq.SetEase(Ease.Linear).SetLoops(-1, LoopType.Restart).SetTarget(t);
            toonSeq = seq;
        }

        public void ResetScale()
        {
            if (Child == null) return;
            SetOutLine(false);
            if (toonSeq != null) { toonSeq.Kill(); toonSeq = null; }
            var t = Child.transform;
            t.DOScale(initialScale, 0.25f).SetEase(Ease.OutBack);
            t.DOLocalRotate(Vector3.Zero, 0.25f).SetEase(Ease.OutBack);
        }

        public void SetOutLine(bool state) => Extra?.SetOutline(state);
        public void Disable() => Extra?.Disable();
        public void Enable() => Extra?.Enable();

        // ---- rules ------------------------------------------------------------

        public bool IsValidNeighbor(Dot other, bool adjacentOnly, bool sameTypeOnly)
        {
            if (ReferenceEquals(other, this)) return false;
            if (sameTypeOnly && other.dotType != dotType) return false;
            int dr = Math.Abs(coordinates.row - other.coordinates.row);
            int dc = Math.Abs(coordinates.column - other.coordinates.column);
            if (dr > 1 || dc > 1) return false;
            if (adjacentOnly && dr == 1 && dc == 1) return false;
            return true;
        }

        public int CompareTo(Dot? other)
        {
            if (other is null) return 1;
            int r = coordinates.row.CompareTo(other.coordinates.row);
            return r != 0 ? r : coordinates.column.CompareTo(other.coordinates.column);
        }

        protected override void OnDestroy() => Tweens.Kill(transform);

        public override string ToString() => $"Dot{coordinates} {dotType}";
    }
}
