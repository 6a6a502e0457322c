using System.Globalization;
using System.Numerics;
using Chainfist.Engine;
using Chainfist.Engine.Tweening;

namespace Chainfist.Game.Fight.Hud
{
    /// <summary>One fighter's panel: a name strip and a health strip with a red bar and a trailing yellow bar.</summary>
    public class ProfileUI : Component
    {
        public const float BarWidth = 380f;
        public const float BarHeight = 92f;

        public RectTransform? m_NameBackground;
        public RectTransform? m_HealthBackground;
        public Text? m_NameText;
        public Text? m_HealthText;
        public RectTransform? m_RedBackground;
        public RectTransform? m_YellowBackground;
        /// <summary>
        /// A bright patch laid over the end of the health bar at every hit. Big health numbers make a small hit a
        /// fraction of a pixel of bar and leave the shortened label unchanged; the patch is never narrower than
        /// <see cref="MinHitStep"/>, so every hit shows.
        /// </summary>
        public Image? m_HitFlash;
        public const float MinHitStep = 14f;
        /// <summary>
        /// A panel on the window's right edge slides out to the right: its strips rest at pivot X 1 and hide at
        /// −0.5, the mirror of the left panel's 0 and 1.5.
        /// </summary>
        public bool m_FromRight;

        private int m_Health;
        private string m_PlayerName = "";
        private float m_healthOffet = 1f;

        public string PlayerName
        {
            get => m_PlayerName;
            set
            {
                m_PlayerName = value ?? "";
                if (m_NameText != null) m_NameText.text = m_PlayerName.ToUpper(CultureInfo.CurrentCulture);
            }
        }

        public int Health
        {
            get => m_Health;
            set
            {
                m_Health = value;
                if (value < 0) return;
                if (m_HealthText != null) m_HealthText.text = HealthLabel(value);
                if (value == 0)
                {
                    m_RedBackground?.DOSizeDelta(new Vector2(0f, BarHeight), 0.01f);
                    m_YellowBackground?.DOSizeDelta(new Vector2(0f, BarHeight), 0.01f);
                }
            }
        }

        protected override void Start()
        {
            SetPivotX(1.5f);
        }

        private float Mirrored(float x) => m_FromRight ? 1f - x : x;

        private void SetPivotX(float x)
        {
            x = Mirrored(x);
            if (m_NameBackground != null) m_NameBackground.pivot = new Vector2(x, m_NameBackground.pivot.Y);
            if (m_HealthBackground != null) m_HealthBackground.pivot = new Vector2(x, m_HealthBackground.pivot.Y);
        }

        public void Show(bool isShow, float delayTime)
        {
            SetPivotX(isShow ? 1.5f : 0f);
            float to = Mirrored(isShow ? 0f : 1.5f);
            m_NameBackground?.DOPivotX(to, 0.3f).SetEase(Ease.OutBack).SetDelay(delayTime);
            m_HealthBackground?.DOPivotX(to, 0.5f).SetEase(Ease.OutBack).SetDelay(delayTime);
        }

        // Every step lands on a whole number, halves to even, as the label shows.
        private Tween TweenHealth(float from, float to, float duration) =>
            Tweens.To(() => from, v => { from = v; Health = (int)MathF.Round(v, MidpointRounding.ToEven); }, to, duration).SetTarget(this);

        public void SetHealth(float health, float durationTime, float delayTime)
        {
            m_healthOffet = BarWidth / health;
            TweenHealth(m_Health, MathF.Round(health, MidpointRounding.ToEven), durationTime).SetDelay(delayTime);
            var full = new Vector2(BarWidth, BarHeight);
            m_RedBackground?.DOSizeDelta(full, durationTime).SetDelay(delayTime == 0f ? 0f : delayTime + 0.2f);
            m_YellowBackground?.DOSizeDelta(full, durationTime).SetDelay(delayTime);
        }

        // A blow's motions are kept and re-armed, one of each: a hit costs no new tweens.
        private KeptTween? _redCut, _yellowCatch, _flashFade;
        private StripShake? _nameShake, _healthShake;
        // The count of one blow may still run when the next starts (their writes overlap as they always have: a
        // negative count leaves the label alone, so the one still counting down to zero finishes the label).
        // Kept in the order they were armed, the newest last, so the newest writes last.
        private readonly List<KeptTween> _counts = new(4);
        private Action<Vector3>? _showCount;

        private void CountHealth(float from, float to)
        {
            KeptTween? count = null;
            for (int i = 0; i < _counts.Count; i++)
            {
                if (_counts[i].IsRunning) continue;
                count = _counts[i];
                _counts.RemoveAt(i);
                break;
            }
            _showCount ??= v => Health = (int)MathF.Round(v.X, MidpointRounding.ToEven);
            count ??= new KeptTween(() => Vector3.Zero, _showCount);
            _counts.Add(count);
            count.Arm(new Vector3(from, 0f, 0f), new Vector3(to, 0f, 0f), 0.3f, 0f, Ease.OutQuad);
        }
        private static KeptTween BarWidthTween(RectTransform bar) => new(
            () => new Vector3(bar.sizeDelta, 0f), v => bar.sizeDelta = new Vector2(v.X, v.Y));

        // Stepped after the updates, where the tween manager would have stepped them.
        protected override void LateUpdate()
        {
            float dt = Time.deltaTime;
            _nameShake?.Step(dt);
            _healthShake?.Step(dt);
            _redCut?.Step(dt);
            _flashFade?.Step(dt);
            for (int i = 0; i < _counts.Count; i++) _counts[i].Step(dt);
            _yellowCatch?.Step(dt);
        }

        public void HealthDamage(int damage)
        {
            if (m_NameBackground != null) (_nameShake ??= new StripShake(m_NameBackground)).Start();
            if (m_HealthBackground != null) (_healthShake ??= new StripShake(m_HealthBackground)).Start();
            if (m_RedBackground != null)
            {
                float end = m_RedBackground.sizeDelta.X;
                float w = end - m_healthOffet * damage;
                if (w >= 0f) (_redCut ??= BarWidthTween(m_RedBackground)).Arm(new Vector3(w, BarHeight, 0f), 0.01f, 0f, Ease.OutQuad);
                FlashLoss(m_RedBackground, end, m_healthOffet * damage);
            }
            CountHealth(m_Health, m_Health - damage);
        }

        // Lights the part of the bar the hit took, from the bar's old end inwards, held a moment and then faded.
        private void FlashLoss(RectTransform bar, float barEnd, float lost)
        {
            if (m_HitFlash == null || barEnd <= 0f || lost <= 0f) return;
            float width = MathF.Min(barEnd, MathF.Max(lost, MinHitStep));
            // The bar grows away from its pivot: rightwards on the left panel, leftwards on the mirrored one.
            float dir = 1f - 2f * bar.pivot.X;
            var r = m_HitFlash.rectTransform;
            r.pivot = bar.pivot;
            r.anchorMin = bar.anchorMin;
            r.anchorMax = bar.anchorMax;
            r.anchoredPosition = bar.anchoredPosition + new Vector2(dir * (barEnd - width), 0f);
            r.sizeDelta = new Vector2(width, BarHeight);
            m_HitFlash.DOKill();
            m_HitFlash.color = m_HitFlash.color.WithAlpha(1f);
            (_flashFade ??= FlashFade(m_HitFlash)).Arm(Vector3.Zero, 0.35f, 0.12f, Ease.OutQuad);
        }

        // Made in its own method: a lambda over a local of the caller would cost the caller a closure every hit.
        private static KeptTween FlashFade(Graphic flash) =>
            new(() => new Vector3(flash.color.a, 0f, 0f), v => flash.color = flash.color.WithAlpha(v.X));

        public void HealthDamageEnd(int currentHealth, bool isDeath)
        {
            CountHealth(m_Health, isDeath ? 0 : currentHealth);
            if (m_YellowBackground != null)
            {
                float w = isDeath ? 0f : (m_RedBackground?.sizeDelta.X ?? 0f);
                (_yellowCatch ??= BarWidthTween(m_YellowBackground)).Arm(new Vector3(w, BarHeight, 0f), 0.3f, 0f, Ease.OutQuad);
            }
        }

        /// <summary>
        /// A vertical shake of a strip's anchored position: 10 vibrations fading out over a tenth of a second, back
        /// exactly where it was. A strip already shaking finishes its shake.
        /// </summary>
        private sealed class StripShake
        {
            private readonly RectTransform _r;
            private readonly KeptTween _tween;
            private readonly Action _settle;
            private float _baseY, _phase;

            public StripShake(RectTransform r)
            {
                _r = r;
                _tween = new KeptTween(() => Vector3.Zero, Show);
                _settle = () => _r.anchoredPosition = new Vector2(_r.anchoredPosition.X, _baseY);
            }

            public void Start()
            {
                if (_tween.IsRunning) return;
                _baseY = _r.anchoredPosition.Y;
                _phase = Rand.Range(0f, MathF.PI * 2f);
                _tween.Arm(Vector3.Zero, Vector3.UnitX, 0.1f, 0f, Ease.Linear, _settle);
            }

            public void Step(float dt) => _tween.Step(dt);

            private void Show(Vector3 v)
            {
                float offset = MathF.Sin(_phase + v.X * MathF.PI * 2f * 10f) * 10f * (1f - v.X);
                _r.anchoredPosition = new Vector2(_r.anchoredPosition.X, _baseY + offset);
            }
        }

        /// <summary>The label <see cref="FormatNumber"/> gives, reused when this world made it before.</summary>
        public string HealthLabel(int value) => Services.GetOrAdd(0, static _ => new HealthLabels()).Label(value);

        /// <summary>
        /// The health label changes every frame while the bar counts. Labels are formatted into a stack buffer and
        /// looked up among those already made, so a label seen before costs nothing; the set is kept per culture
        /// and emptied when it grows past a bound. One per world, shared by its bars.
        /// </summary>
        public sealed class HealthLabels
        {
            private const int MaxLabels = 4096;
            private readonly HashSet<string> _labels = new(StringComparer.Ordinal);
            private CultureInfo? _labelsCulture;

            public string Label(int value)
            {
                var c = CultureInfo.CurrentCulture;
                if (!ReferenceEquals(c, _labelsCulture) || _labels.Count >= MaxLabels)
                {
                    _labels.Clear();
                    _labelsCulture = c;
                }
                Span<char> buf = stackalloc char[64];
                if (!TryFormatNumber(value, buf, out int n, c)) return FormatNumber(value);
                var text = buf[..n];
                var lookup = _labels.GetAlternateLookup<ReadOnlySpan<char>>();
                if (lookup.TryGetValue(text, out var known)) return known;
                var made = new string(text);
                _labels.Add(made);
                return made;
            }
        }

        private static bool TryFormatNumber(float num, Span<char> dst, out int written, CultureInfo c)
        {
            var (value, format) = Shortened(num);
            return value.TryFormat(dst, out written, format, c);
        }

        public static string FormatNumber(float num)
        {
            var (value, format) = Shortened(num);
            return value.ToString(format, CultureInfo.CurrentCulture);
        }

        // Thousands as K and millions as M, with fewer decimals as the number grows.
        private static (float value, string format) Shortened(float num) =>
            num < 1000f ? (num, "#0")
            : num < 10000f ? (num / 1000f, "#.00'K'")
            : num < 1000000f ? (num / 1000f, "#.0'K'")
            : num < 10000000f ? (num / 1000000f, "#.00'M'")
            : (num / 1000000f, "#,0.0'M'");
    }
}
