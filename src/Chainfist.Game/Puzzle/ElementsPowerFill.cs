using System.Numerics;
using Chainfist.Engine;
using Chainfist.Engine.Tweening;
using Chainfist.Game.Shell.Haptics;

namespace Chainfist.Game.Puzzle
{
    /// <summary>The four element power bars: fill per arriving piece, ask for the power when full, drain on use.</summary>
    public sealed class ElementsPowerFill : Component
    {
        public Image? FIRE_FILL;
        public Image? WATER_FILL;
        public Image? EARTH_FILL;
        public Image? AIR_FILL;
        public RectTransform? FireHolder;
        public RectTransform? WaterHolder;
        public RectTransform? EarthHolder;
        public RectTransform? AirHolder;
        public Button? FireButton;
        public Button? WaterButton;
        public Button? EarthButton;
        public Button? AirButton;

        private Action<SuperPowerType>? _onUse;
        private MatchGameManager? _subscribed;

        protected override void Start()
        {
            FireButton = FireHolder?.GetComponentInChildren<Button>(true);
            WaterButton = WaterHolder?.GetComponentInChildren<Button>(true);
            EarthButton = EarthHolder?.GetComponentInChildren<Button>(true);
            AirButton = AirHolder?.GetComponentInChildren<Button>(true);
            // A full bar swells and empties again each super power, on kept tweens.
            foreach (var type in new[] { SuperPowerType.FIRE, SuperPowerType.WATER, SuperPowerType.EARTH, SuperPowerType.AIR })
            {
                var (fill, holder) = Bar(type);
                fill?.gameObject.KeepTweens();
                holder?.gameObject.KeepTweens();
            }
            _onUse ??= OnPowerUse;
            _subscribed = Services.Get<MatchGameManager>();
            if (_subscribed != null) _subscribed.OnPowerBeingUsed += _onUse;
        }

        protected override void OnDestroy()
        {
            if (_subscribed.IsAlive() && _onUse != null) _subscribed!.OnPowerBeingUsed -= _onUse;
        }

        /// <summary>The fill and the holder of an element's bar; nulls for no element.</summary>
        public (Image? fill, RectTransform? holder) Bar(SuperPowerType type) => type switch
        {
            SuperPowerType.FIRE => (FIRE_FILL, FireHolder),
            SuperPowerType.WATER => (WATER_FILL, WaterHolder),
            SuperPowerType.EARTH => (EARTH_FILL, EarthHolder),
            SuperPowerType.AIR => (AIR_FILL, AirHolder),
            _ => (null, null),
        };

        public void FillPowerOfType(DotType kind)
        {
            var power = DotTypes.ToSuperPower(kind);
            if (power == SuperPowerType.NONE) return;
            var (fill, holder) = Bar(power);
            if (fill == null) return;
            var mgr = Services.Get<MatchGameManager>();
            float x = fill.fillAmount + (mgr?.PowerFillAmount ?? 0.2f);
            fill.fillAmount = x;
            if (x >= 1f)
            {
                if (holder != null)
                {
                    Tweens.Kill(holder);
                    _pulses[(int)power]?.Stop();
                    holder.DOScale(1.5f, 0.2f).SetEase(Ease.OutBack);
                }
                mgr?.OnPowerButtonClick.Invoke(power);
            }
            else if (holder != null) PulseOf(power, holder).Start();
            Services.Get<VibrationManager>()?.PlayHapticMedium();
        }

        public void OnPowerUse(SuperPowerType type)
        {
            if (type == SuperPowerType.NONE) return;
            var (fill, holder) = Bar(type);
            fill?.DOFillAmount(0f, 1f);
            if (holder != null) _pulses[(int)type]?.Stop();
            holder?.DOScale(1f, 1f);
        }

        // A bar's swell at each piece that reaches it, kept per bar and re-armed: the newest swell wins, as the
        // newest of tweens made one after another would.
        private readonly BarPulse?[] _pulses = new BarPulse?[8];

        private BarPulse PulseOf(SuperPowerType power, RectTransform holder)
        {
            var p = _pulses[(int)power];
            if (p == null || !ReferenceEquals(p.Holder, holder)) p = _pulses[(int)power] = new BarPulse(holder);
            return p;
        }

        // Stepped after the updates, where the tween manager would have stepped them.
        protected override void LateUpdate()
        {
            float dt = Time.deltaTime;
            for (int i = 0; i < _pulses.Length; i++) _pulses[i]?.Step(dt);
        }

        private sealed class BarPulse
        {
            public readonly RectTransform Holder;
            private readonly KeptTween _scale;
            private readonly Action _back;
            private bool _backArmed;

            public BarPulse(RectTransform holder)
            {
                Holder = holder;
                _scale = new KeptTween(() => Holder.localScale, v => Holder.localScale = v);
                _back = () => { _scale.Arm(Vector3.One, 0.1f, 0f, Ease.OutQuad); _backArmed = true; };
            }

            public void Start() => _scale.Arm(new Vector3(1.5f), 0.2f, 0f, Ease.OutQuad, _back);
            public void Stop() => _scale.Kill();

            // The second half plays from the frame the first ends, for the time left over, as a sequence's next tween does.
            public void Step(float dt)
            {
                _backArmed = false;
                float played = _scale.HasBegun ? _scale.Elapsed : 0f, first = _scale.Duration;
                _scale.Step(dt);
                if (_backArmed) _scale.Step(MathF.Max(0f, played + dt - first));
            }
        }
    }
}
