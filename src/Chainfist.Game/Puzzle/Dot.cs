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
        [NonCloned] private Tween? _moveTween;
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
            var self = transform;
            MoveToPosition(targetPosition, delay, () =>
            {
                self.DOScale(Vector3.One, 0.25f).SetEase(Ease.OutBack);
                callback?.Invoke();
            }, 0.2f);
            transform.localPosition = new Vector3(targetPosition.X, Y_DOT_SPAWN, 0f);
        }

        public void MoveToPosition(Vector2 targetPosition, float delay, Action? callback, float duration)
        {
            isLerping = true;
            _moveTween = transform.DOLocalMove(new Vector3(targetPosition.X, targetPosition.Y, 0f), duration)
                .SetEase(Ease.Linear)
                .SetDelay(coordinates.row * PER_ROW_LERP_DELAY + delay)
                .OnComplete(() =>
                {
                    isLerping = false;
                    _moveTween = null;
                    callback?.Invoke();
                });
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
            Tween move = targetPosition.X != transform.localPosition.X && dotType != DotType.EMPTY
                ? transform.DOLocalJump(end, 0.5f, 1, t)
                : transform.DOLocalMove(end, t);
            _moveTween = move.SetEase(Ease.Linear).OnComplete(() =>
            {
                _moveTween = null;
                if (AllPositionstoGotoAct.Count == 0) callback?.Invoke();
                isLerping = false;
            });
        }

        protected override void Update()
        {
            if (!isLerping && AllPositionstoGotoAct.Count > 0) AllPositionstoGotoAct[0]();
        }

        // ---- clearing and lives ---------------------------------------------

        public void ClearDot(Action? callback, float delay)
        {
            // An emptied piece must not keep travelling: its cell is re-placed by the fall pass, and a refill
            // would otherwise wait on the stale move before it could give the piece a kind.
            if (_moveTween != null) { _moveTween.Kill(); _moveTween = null; }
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
