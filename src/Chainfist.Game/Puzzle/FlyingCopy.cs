using System.Numerics;
using Chainfist.Engine;
using Chainfist.Engine.Tweening;

namespace Chainfist.Game.Puzzle
{
    /// <summary>
    /// The copy of a cleared piece's visual that swells, turns and flies to its element's bar. The board keeps the
    /// copies it has made and hands them out again, and each flies on kept tweens, so a clear allocates nothing once
    /// every kind has flown as many copies at once as a chain needs.
    /// </summary>
    public sealed class FlyingCopy : Component
    {
        // What the clear keeps while the copy flies: its scale as made, its target, its place in the chain.
        public Vector3 scale;
        public Vector3 target;
        public int index;
        public DotType kind;
        public bool isLast;
        public int total;

        private DotsGrid? _grid;
        private KeptTween? _scaleTween, _turn, _flight;
        private Action? _swelled, _turned, _arrived, _shrunk;
        private float _pitch;

        private KeptTween ScaleTween => _scaleTween ??= new KeptTween(() => transform.localScale, v => transform.localScale = v);
        // Only ever turned about Z from rest: the angle is the tween's Z.
        private KeptTween Turn => _turn ??= new KeptTween(() => Vector3.Zero, v => transform.rotation = MathX.Euler(0f, 0f, v.Z));
        private KeptTween Flight => _flight ??= new KeptTween(() => transform.position, v => transform.position = v);

        /// <summary>
        /// Swells to twice its size and turns 45° after the chain's stagger, then flies to the bar, where the board
        /// hears of its arrival; last it shrinks away and goes back to the board.
        /// </summary>
        internal void Fly(DotsGrid grid)
        {
            _grid = grid;
            _swelled ??= Swelled;
            _turned ??= Turned;
            _arrived ??= Arrived;
            _shrunk ??= Shrunk;
            float delay = 0.15f * index;
            _pitch = 0.65f + index / 10f;
            _flight?.Kill();
            ScaleTween.Arm(scale * 2f, 0.2f, delay, Ease.OutQuad, _swelled);
            Turn.Arm(Vector3.Zero, new Vector3(0f, 0f, 45f), 0.3f, delay, Ease.OutQuad, _turned);
        }

        private void Swelled() => ScaleTween.Arm(scale * 1.25f, 0.2f, 0f, Ease.OutQuad);
        private void Turned() => Flight.Arm(target, 0.2f, 0f, Ease.InQuint, _arrived);

        private void Arrived()
        {
            ScaleTween.Arm(Vector3.Zero, 0.5f, 0f, Ease.OutQuad, _shrunk);
            _grid?.Arrived(total, index, kind, isLast);
        }

        private void Shrunk()
        {
            _turn?.Kill();
            _flight?.Kill();
            _grid?.ReturnCopy(this);
        }

        protected override void Update()
        {
            float dt = Time.deltaTime;
            if (_turn != null)
            {
                bool waiting = _turn.IsRunning && !_turn.HasBegun;
                _turn.Step(dt);
                if (waiting && _turn.HasBegun) Services.Get<AudioManager>()?.Play(AudioType.REVEAL, 0.4f, false, _pitch);
            }
            _scaleTween?.Step(dt);
            _flight?.Step(dt);
        }

        // Hidden or destroyed mid-flight (a scene change), it simply stops.
        protected override void OnDisable()
        {
            _scaleTween?.Kill();
            _turn?.Kill();
            _flight?.Kill();
        }
    }
}
