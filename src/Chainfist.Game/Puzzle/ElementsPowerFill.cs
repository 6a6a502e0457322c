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
                    holder.DOScale(1.5f, 0.2f).SetEase(Ease.OutBack);
                }
                mgr?.OnPowerButtonClick.Invoke(power);
            }
            else if (holder != null)
            {
                // Both halves are made now: a tween made when the first ends would allocate while pieces fall.
                Tweens.Sequence()
                    .Append(holder.DOScale(1.5f, 0.2f))
                    .Append(holder.DOScale(1f, 0.1f))
                    .SetTarget(holder);
            }
            Services.Get<VibrationManager>()?.PlayHapticMedium();
        }

        public void OnPowerUse(SuperPowerType type)
        {
            if (type == SuperPowerType.NONE) return;
            var (fill, holder) = Bar(type);
            if (fill != null)
            {
                var f = fill;
                Tweens.To(() => f.fillAmount, v => f.fillAmount = v, 0f, 1f).SetTarget(f);
            }
            holder?.DOScale(1f, 1f);
        }
    }
}
