using System.Collections;
using System.Numerics;
using Chainfist.Engine;
using Chainfist.Engine.Tweening;
using Chainfist.Game.Shell.Haptics;

namespace Chainfist.Game.Puzzle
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
                StopToon();
                if (Extra != null) { Destroy(Extra); Extra = null; }
                if (Child != null) { Destroy(Child); Child = null; }
                // An emptied piece takes no touches (it is shrunk to nothing, and a zero-size area would catch all).
                _hitArea ??= GetComponent<HitArea2D>();
                if (_hitArea != null) _hitArea.enabled = value != DotType.EMPTY;
                if (value == DotType.EMPTY) return;
                var template = Services.Get<MatchGameManager>()?.selectedTheme.FromDotType(value);
                if (template == null) return;
                var clone = Instantiate(template, transform);
                clone.transform.localRotation = Quaternion.Identity;
                clone.transform.localScale = template.transform.localScale;
                clone.transform.localPosition = Vector3.Zero;
                Child = clone;
                Extra = clone.GetComponentInChildren<DotExtras>(true);
                if (Extra != null) Extra.owner = this;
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
                if (offset != 0 && Services.Get<MatchGameManager>() is { } mgr) kind = mgr.GetReasonableDotType();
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
            Pop.Arm(transform.localScale, Vector3.One, 0.25f, 0f, Ease.OutBack);
            var cb = _spawnCallback;
            _spawnCallback = null;
            cb?.Invoke();
        }

        public void MoveToPosition(Vector2 targetPosition, float delay, Action? callback, float duration)
        {
            isLerping = true;
            _moveCallback = callback;
            _moveDone ??= MoveDone;
            // The start is read when the move begins, after its delay (for no delay, on the next update): a spawn
            // places its piece at the drop height right after this call, and the drop must start from there.
            Move.Arm(new Vector3(targetPosition.X, targetPosition.Y, 0f), duration, coordinates.row * PER_ROW_LERP_DELAY + delay,
                Ease.Linear, _moveDone);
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
            _moveCallback = callback;
            _queuedMoveDone ??= QueuedMoveDone;
            // A queued move starts from where the previous one left the piece, inside the update that runs it.
            Move.Arm(transform.localPosition, end, t, 0f, Ease.Linear, _queuedMoveDone, hop);
        }

        // Pieces move and pop every turn: each keeps its two tweens for good and re-arms them.
        [NonCloned] private KeptTween? _move, _pop;
        [NonCloned] private Action? _moveCallback, _spawnCallback, _landed, _moveDone, _queuedMoveDone;

        private KeptTween Move => _move ??= new KeptTween(() => transform.localPosition, v => transform.localPosition = v);
        private KeptTween Pop => _pop ??= new KeptTween(() => transform.localScale, v => transform.localScale = v);

        private void MoveDone()
        {
            var cb = _moveCallback;
            _moveCallback = null;
            isLerping = false;
            cb?.Invoke();
        }

        // The callback of a queued move reports the end of the whole queue.
        private void QueuedMoveDone()
        {
            var cb = _moveCallback;
            _moveCallback = null;
            if (AllPositionstoGotoAct.Count == 0) cb?.Invoke();
            isLerping = false;
        }

        protected override void Update()
        {
            float dt = Time.deltaTime;
            _move?.Step(dt);
            _pop?.Step(dt);
            if (!isLerping && AllPositionstoGotoAct.Count > 0) AllPositionstoGotoAct[0]();
        }

        // ---- clearing and lives ---------------------------------------------

        public void ClearDot(Action? callback, float delay)
        {
            // An emptied piece must not keep travelling: its cell is re-placed by the fall pass, and a refill
            // would otherwise wait on the stale move before it could give the piece a kind.
            _move?.Kill();
            _moveCallback = null;
            _pop?.Kill();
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
            Services.Get<VibrationManager>()?.PlayHapticMedium();
        }

        // The wiggle (a +10° then −10° turn over 1.2 s with a 5% swell in each half, looping) and the settle
        // back when the piece leaves the chain. One kept timer sequence per piece drives both, so joining and
        // leaving a chain allocate nothing; the visual is replaced on every refill, so nothing bound to it is kept.
        private const float TOON_HALF = 0.6f, TOON_QUARTER = 0.3f, TOON_ANGLE = 10f, SETTLE_TIME = 0.25f;
        [NonCloned] private Transform? _toonFor;
        [NonCloned] private bool _toonFresh, _settling;
        [NonCloned] private float _toonTime, _pendingSettle = -1f;
        [NonCloned] private Quaternion _toonRot0, _toonRot1, _settleRot0, _settleRotEnd;
        [NonCloned] private Vector3 _toonScale0, _toonUp, _toonBack, _settleScale0, _settleScaleEnd;
        [NonCloned] private Action? _toonStep;

        private void DoToonSequence()
        {
            if (Child == null) return;
            var t = Child.transform;
            initialScale = t.localScale;
            _toonUp = initialScale * 1.05f;
            _toonBack = initialScale;
            StartToon(t, settle: false);
        }

        public void ResetScale()
        {
            if (Child == null) return;
            SetOutLine(false);
            _settleScaleEnd = initialScale;
            StartToon(Child.transform, settle: true);
        }

        private void StartToon(Transform t, bool settle)
        {
            // A settle still under way keeps moving the visual until the new phase's first frame has read it.
            _pendingSettle = _settling && !_toonFresh && ReferenceEquals(_toonFor, t) && _toonTime < SETTLE_TIME ? _toonTime : -1f;
            _toonFor = t;
            _settling = settle;
            _toonFresh = true;
            _toonTime = 0f;
            EnsureLookClocks();
            // The wiggle's timer counts as made at the first wiggle: dimming begun before it is applied before it.
            if (_toonBorn < 0) _toonBorn = ++_lookStamp;
            toonSeq!.Restart();
        }

        // The piece is made with the board: its two timers are made with it rather than on its first touch.
        protected override void Start() => EnsureLookClocks();

        /// <summary>
        /// The wiggle's timer and the dimming's, in that order: each frame the dimming is applied after the
        /// wiggle, so a dim wins over the wiggle's swell on the same frame.
        /// </summary>
        private void EnsureLookClocks()
        {
            // A dimming timer killed from outside (every tween killed at once) took its entries with it, as it
            // would have their tweens.
            if (_dimClock != null && !_dimClock.IsActive())
            {
                _dimClock = null;
                while (_dimCount > 0) RemoveDimAt(_dimCount - 1);
            }
            if (toonSeq == null || !toonSeq.IsActive())
            {
                _toonStep ??= StepToon;
                toonSeq = Tweens.Sequence().AppendInterval(2f * TOON_HALF);
                toonSeq.SetEase(Ease.Linear).SetLoops(-1, LoopType.Restart).OnUpdate(_toonStep).SetTarget(transform).Pause();
                _toonBorn = -1;
                if (_dimClock != null) { _dimClock.Kill(); _dimClock = null; }
            }
            if (_dimClock == null || !_dimClock.IsActive())
            {
                _dimStep ??= StepAllDims;
                _dimClock = Tweens.Sequence().AppendInterval(DIM_TIME);
                _dimClock.SetEase(Ease.Linear).SetLoops(-1, LoopType.Restart).OnUpdate(_dimStep).SetTarget(transform).Pause();
                if (_dimCount > 0) _dimClock.Restart();
            }
        }

        private void StopToon()
        {
            toonSeq?.Pause();
            _toonFor = null;
            _pendingSettle = -1f;
        }

        private void StepToon()
        {
            if (_dimCount > 0) StepDims(beforeToon: true);
            var seq = toonSeq;
            var t = _toonFor;
            if (seq == null || t == null || Child == null || !ReferenceEquals(Child.transform, t)) { StopToon(); return; }
            // Hiding the visual kills the tweens on it, so the motion ends there as well.
            if (!t.gameObject.activeInHierarchy && Extra != null && ReferenceEquals(Extra.transform, t)) { StopToon(); return; }
            float time = seq.Elapsed - seq.CompletedLoops * seq.Duration;
            if (_toonFresh)
            {
                // Start values are read on the first played frame, as a tween reads them.
                _toonFresh = false;
                if (_pendingSettle >= 0f) { ApplySettle(t, _pendingSettle + time); _pendingSettle = -1f; }
                if (_settling)
                {
                    _settleScale0 = t.localScale;
                    _settleRot0 = t.localRotation;
                    _settleRotEnd = MathX.Euler(0f, 0f, 0f);
                    if (Quaternion.Dot(_settleRot0, _settleRotEnd) < 0f) _settleRotEnd = -_settleRotEnd;
                }
                else
                {
                    _toonRot0 = t.localRotation;
                    _toonScale0 = t.localScale;
                    _toonRot1 = Quaternion.Normalize(_toonRot0 * MathX.Euler(0f, 0f, TOON_ANGLE));
                }
            }
            _toonTime = time;
            if (_settling)
            {
                ApplySettle(t, time);
                if (time >= SETTLE_TIME) StopToon();
                return;
            }
            bool second = time >= TOON_HALF;
            float h = second ? time - TOON_HALF : time;
            float turn = Easing.Evaluate(Ease.OutQuad, Math.Min(1f, h / TOON_HALF));
            t.localRotation = second
                ? _toonRot1 * MathX.Euler(0f, 0f, -TOON_ANGLE * turn)
                : _toonRot0 * MathX.Euler(0f, 0f, TOON_ANGLE * turn);
            bool down = h >= TOON_QUARTER;
            float q = Easing.Evaluate(Ease.OutQuad, Math.Min(1f, (down ? h - TOON_QUARTER : h) / TOON_QUARTER));
            var from = down ? _toonUp : second ? _toonBack : _toonScale0;
            var to = down ? _toonBack : _toonUp;
            t.localScale = q == 1f ? to : from + (to - from) * q;
        }

        private void ApplySettle(Transform t, float time)
        {
            float f = Easing.Evaluate(Ease.OutBack, Math.Min(time, SETTLE_TIME) / SETTLE_TIME);
            t.localScale = f == 1f ? _settleScaleEnd : _settleScale0 + (_settleScaleEnd - _settleScale0) * f;
            t.localRotation = f == 0f ? _settleRot0 : f == 1f ? _settleRotEnd : Quaternion.Slerp(_settleRot0, _settleRotEnd, f);
        }

        // ---- dimming ------------------------------------------------------------

        // Dimming and restoring move the visual's scale and its picture's alpha over 0.25 s (OutQuad). They run
        // as entries on one kept timer per piece, so a chain's start and end allocate nothing. Entries are applied
        // in the order they began and each reads its start on its first frame, so the newest wins from where the
        // older ones left it, as overlapping tweens do.
        public const float DIM_TIME = 0.25f;
        private const int MAX_DIMS = 8;

        private struct DimEntry
        {
            public DotExtras extras;
            public Transform? body;
            public SpriteRenderer? picture;
            public bool fresh;
            public int born, steppedFrame;
            public Vector3 scaleFrom, scaleTo;
            public float alphaFrom, alphaTo, time;
        }

        [NonCloned] private readonly DimEntry[] _dims = new DimEntry[MAX_DIMS];
        [NonCloned] private int _dimCount;
        [NonCloned] private Sequence? _dimClock;
        [NonCloned] private Action? _dimStep;
        // Order of making among the wiggle's timer and the dimming entries (see StepDims).
        [NonCloned] private int _lookStamp, _toonBorn = -1;

        /// <summary>Tweens the visual's scale (when <paramref name="body"/> is given) and the picture's alpha (when given).</summary>
        internal void StartDim(DotExtras extras, Transform? body, Vector3 scaleTo, SpriteRenderer? picture, float alphaTo)
        {
            if (body == null && picture == null) return;
            EnsureLookClocks();
            // Past a handful of overlapping entries the oldest can no longer show: the newer ones overwrite it.
            if (_dimCount == MAX_DIMS) RemoveDimAt(0);
            _dims[_dimCount++] = new DimEntry
            {
                extras = extras, body = body, picture = picture, fresh = true, scaleTo = scaleTo, alphaTo = alphaTo,
                born = ++_lookStamp, steppedFrame = -1,
            };
            if (!_dimClock!.IsPlaying()) _dimClock.Restart();
        }

        /// <summary>The visual was hidden or destroyed: its dimming stops where it is, as its tweens would be killed.</summary>
        internal void StopDims(DotExtras extras)
        {
            for (int i = _dimCount - 1; i >= 0; i--)
                if (ReferenceEquals(_dims[i].extras, extras)) RemoveDimAt(i);
            if (_dimCount == 0) _dimClock?.Pause();
        }

        /// <summary>Dimming entries still running (for tests).</summary>
        public int DimsRunning => _dimCount;

        private void RemoveDimAt(int index)
        {
            for (int i = index; i < _dimCount - 1; i++) _dims[i] = _dims[i + 1];
            _dims[--_dimCount] = default;
        }

        private void StepAllDims() => StepDims(beforeToon: false);

        /// <summary>
        /// One frame of the dimming entries, each in the order it began with the wiggle's timer among them where
        /// that was made: entries begun before the first wiggle are applied by the wiggle's timer just before it,
        /// the rest by the dimming's own timer, which comes after it.
        /// </summary>
        private void StepDims(bool beforeToon)
        {
            float dt = Time.deltaTime;
            int frame = Time.frameCount;
            int kept = 0;
            for (int i = 0; i < _dimCount; i++)
            {
                ref var e = ref _dims[i];
                bool keep = true;
                if (e.steppedFrame != frame && (!beforeToon || e.born < _toonBorn))
                {
                    e.steppedFrame = frame;
                    keep = StepDim(ref e, dt);
                }
                if (keep)
                {
                    if (kept != i) _dims[kept] = e;
                    kept++;
                }
            }
            for (int i = kept; i < _dimCount; i++) _dims[i] = default;
            _dimCount = kept;
            if (kept == 0) _dimClock?.Pause();
        }

        /// <summary>One frame of one entry; false once it is done.</summary>
        private static bool StepDim(ref DimEntry e, float dt)
        {
            // A destroyed target ends its part silently, as a tween on it would.
            if (e.body is not null && !e.body.IsAlive()) e.body = null;
            if (e.picture is not null && !e.picture.IsAlive()) e.picture = null;
            if (e.body is null && e.picture is null) return false;
            if (e.fresh)
            {
                e.fresh = false;
                if (e.body is not null) e.scaleFrom = e.body.localScale;
                if (e.picture is not null) e.alphaFrom = e.picture.color.a;
            }
            e.time += dt;
            bool done = e.time >= DIM_TIME;
            float f = Easing.Evaluate(Ease.OutQuad, (done ? DIM_TIME : e.time) / DIM_TIME);
            if (e.body is not null) e.body.localScale = f == 1f ? e.scaleTo : e.scaleFrom + (e.scaleTo - e.scaleFrom) * f;
            if (e.picture is not null) e.picture.color.a = f == 1f ? e.alphaTo : e.alphaFrom + (e.alphaTo - e.alphaFrom) * f;
            return !done;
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
