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
        public bool isLerping;
        private DotType _dotType;
        public SceneObject? Child;
        public Vector3 initialScale;
        public List<Action> AllPositionstoGotoAct = new();
        public List<Sprite> BreakableSprites = new();
        public PuzzleEffect? BreakParticle;
        public DotExtras? Extra;
        public int life = 3;

        /// <summary>The board that owns the piece (set when it is created).</summary>
        public DotsGrid? grid;
        private HitArea2D? _hitArea;
        private SceneObject? _childTemplate;

        public DotType dotType
        {
            get => _dotType;
            set
            {
                var was = _dotType;
                _dotType = value;
                StopToon();
                if (Child != null && grid != null && grid.ParkVisual(was, Child, _childTemplate)) { if (Extra != null) Extra.owner = null; }
                else
                {
                    if (Extra != null) Destroy(Extra);
                    if (Child != null) Destroy(Child);
                }
                Extra = null;
                Child = null;
                _childTemplate = null;
                // An emptied piece takes no touches (it is shrunk to nothing, and a zero-size area would catch all).
                _hitArea ??= GetComponent<HitArea2D>();
                if (_hitArea != null) _hitArea.enabled = value != DotType.EMPTY;
                if (value == DotType.EMPTY) return;
                var template = Services.Get<MatchGameManager>()?.selectedTheme.FromDotType(value);
                if (template == null) return;
                var clone = grid?.TakeVisual(value, template, transform) ?? Instantiate(template, transform);
                clone.transform.localRotation = Quaternion.Identity;
                clone.transform.localScale = template.transform.localScale;
                clone.transform.localPosition = Vector3.Zero;
                Child = clone;
                _childTemplate = template;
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
            // A spawn waits for the move under way to end; the piece's update starts it then.
            _spawn = new PendingSpawn(targetPosition, delay, offset, type, callback);
            _spawnPending = true;
            if (!isLerping) RunSpawn();
        }

        private readonly record struct PendingSpawn(Vector2 Target, float Delay, int Offset, DotType Type, Action? Callback);
        private PendingSpawn _spawn;
        private bool _spawnPending;

        private void RunSpawn()
        {
            var s = _spawn;
            _spawnPending = false;
            _spawn = default;
            DotType kind = s.Type;
            if (kind == DotType.EMPTY)
            {
                if (s.Offset != 0 && Services.Get<MatchGameManager>() is { } mgr) kind = mgr.GetReasonableDotType();
                else kind = (DotType)Rand.Range(1, DotTypes.COUNT);
            }
            dotType = kind;
            transform.localScale = Vector3.One;
            _spawnCallback = s.Callback;
            _landed ??= Landed;
            MoveToPosition(s.Target, s.Delay, _landed, 0.2f);
            transform.localPosition = new Vector3(s.Target.X, Y_DOT_SPAWN, 0f);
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
            // Each queued action runs the oldest queued move: one delegate for all, so a fall allocates nothing.
            _queuedMoves.Enqueue(new QueuedMove(targetPosition, callback, duration));
            AllPositionstoGotoAct.Add(_runQueuedMove ??= RunQueuedMove);
        }

        private readonly record struct QueuedMove(Vector2 Target, Action? Callback, float Duration);
        private readonly Queue<QueuedMove> _queuedMoves = new();
        private Action? _runQueuedMove;

        private void RunQueuedMove()
        {
            var (targetPosition, callback, duration) = _queuedMoves.Dequeue();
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
        private KeptTween? _move, _pop;
        private Action? _moveCallback, _spawnCallback, _landed, _moveDone, _queuedMoveDone;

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
            if (_spawnPending && !isLerping) RunSpawn();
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
            _queuedMoves.Clear();
            isLerping = false;
            dotType = DotType.EMPTY;
            Pop.Arm(Vector3.Zero, 0.2f, delay, Ease.OutQuad, callback);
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

        // The wiggle turns the visual +10° then −10° about Z over 1.2 s, swelling 5% in each half, looping; the
        // settle brings it back when the piece leaves the chain. Both run on the piece's two kept look tweens, which
        // hand over (a new motion starts from where the old one gets to), so joining and leaving allocate nothing.
        private const float TOON_HALF = 0.6f, TOON_QUARTER = 0.3f, TOON_ANGLE = 10f, SETTLE_TIME = 0.25f;
        private KeptTween? _turn, _swell;
        private Transform? _lookFor;
        private float _angle;
        private bool _settling;

        /// <summary>The running selection wiggle, or none.</summary>
        public KeptTween? toonSeq => _turn is { IsRunning: true } && !_settling ? _turn : null;

        private KeptTween Turn => _turn ??= new KeptTween(() => new Vector3(0f, 0f, _angle), TurnTo) { HandsOver = true };
        private KeptTween Swell => _swell ??= new KeptTween(() => _lookFor?.localScale ?? Vector3.One, SwellTo) { HandsOver = true };

        private void TurnTo(Vector3 v)
        {
            _angle = v.Z;
            if (_lookFor is { } t && t.IsAlive()) t.localRotation = MathX.Euler(0f, 0f, v.Z);
        }

        private void SwellTo(Vector3 v)
        {
            if (_lookFor is { } t && t.IsAlive()) t.localScale = v;
        }

        private void DoToonSequence()
        {
            if (Child == null) return;
            LookAt(Child.transform);
            initialScale = Child.transform.localScale;
            _settling = false;
            Turn.ArmBackAndForth(new Vector3(0f, 0f, _angle + TOON_ANGLE), new Vector3(0f, 0f, _angle), TOON_HALF, Ease.OutQuad);
            Swell.ArmBackAndForth(initialScale * 1.05f, initialScale, TOON_QUARTER, Ease.OutQuad);
        }

        public void ResetScale()
        {
            if (Child == null) return;
            SetOutLine(false);
            LookAt(Child.transform);
            _settling = true;
            Turn.Arm(Vector3.Zero, SETTLE_TIME, 0f, Ease.OutBack);
            Swell.Arm(initialScale, SETTLE_TIME, 0f, Ease.OutBack);
        }

        // A new visual starts at rest: nothing of the old one's motion carries over to it.
        private void LookAt(Transform visual)
        {
            if (ReferenceEquals(_lookFor, visual)) return;
            StopToon();
            _lookFor = visual;
        }

        private void StopToon()
        {
            _turn?.Kill();
            _swell?.Kill();
            _lookFor = null;
            _angle = 0f;
        }

        // ---- dimming ------------------------------------------------------------

        // Dimming and restoring move the visual's scale and its picture's alpha over 0.25 s (OutQuad), on two kept
        // tweens that hand over: a new dim starts from where the one it replaces gets to in that frame.
        public const float DIM_TIME = 0.25f;
        private KeptTween? _dimScale, _dimAlpha;
        private DotExtras? _dimFor;
        private Transform? _dimBody;
        private SpriteRenderer? _dimPicture;

        private KeptTween DimScale => _dimScale ??= new KeptTween(() => _dimBody?.localScale ?? Vector3.One, DimScaleTo) { HandsOver = true };
        private KeptTween DimAlpha => _dimAlpha ??= new KeptTween(() => new Vector3(_dimPicture?.color.a ?? 1f, 0f, 0f), DimAlphaTo) { HandsOver = true };

        // A destroyed target ends its part silently, as a tween on it would.
        private void DimScaleTo(Vector3 v)
        {
            if (_dimBody is { } b && b.IsAlive()) b.localScale = v;
            else _dimScale?.Kill();
        }

        private void DimAlphaTo(Vector3 v)
        {
            if (_dimPicture is { } p && p.IsAlive()) p.color.a = v.X;
            else _dimAlpha?.Kill();
        }

        /// <summary>Tweens the visual's scale (when <paramref name="body"/> is given) and the picture's alpha (when given).</summary>
        internal void StartDim(DotExtras extras, Transform? body, Vector3 scaleTo, SpriteRenderer? picture, float alphaTo)
        {
            if (body == null && picture == null) return;
            if (!ReferenceEquals(_dimFor, extras)) StopDims(_dimFor);
            _dimFor = extras;
            if (body != null) { _dimBody = body; DimScale.Arm(scaleTo, DIM_TIME, 0f, Ease.OutQuad); }
            if (picture != null) { _dimPicture = picture; DimAlpha.Arm(new Vector3(alphaTo, 0f, 0f), DIM_TIME, 0f, Ease.OutQuad); }
        }

        /// <summary>The visual was hidden or destroyed: its dimming stops where it is, as its tweens would be killed.</summary>
        internal void StopDims(DotExtras? extras)
        {
            if (extras is null || !ReferenceEquals(_dimFor, extras)) return;
            _dimScale?.Kill();
            _dimAlpha?.Kill();
            _dimFor = null;
        }

        /// <summary>Dimming motions still running (for tests).</summary>
        public int DimsRunning => (_dimScale?.IsRunning == true ? 1 : 0) + (_dimAlpha?.IsRunning == true ? 1 : 0);

        // The look and the dimming are stepped after every update, as tweens are, the dimming last: a dim wins over
        // the wiggle's swell on the same frame.
        protected override void LateUpdate()
        {
            if (_lookFor != null && !_lookFor.gameObject.activeInHierarchy) StopToon(); // hiding the visual ends its motion
            float dt = Time.deltaTime;
            _turn?.Step(dt);
            _swell?.Step(dt);
            _dimScale?.Step(dt);
            _dimAlpha?.Step(dt);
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
