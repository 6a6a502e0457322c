using System.Globalization;
using System.Numerics;
using Chainfist.Engine;
using Chainfist.Engine.Tweening;

namespace Chainfist.Game.Shell.Utilities
{
    /// <summary>Slow motion, text reveals, quadratic paths and small scalar helpers.</summary>
    public class Utility : Component
    {
        public Tween? timeScaleTween;

        // A fixed step of zero would have the engine run empty physics steps every frame while time stands still.
        private const float MinFixedStep = 1e-4f;

        private static void SetTimeScale(float v)
        {
            Time.timeScale = v;
            // From the value asked for: while the clock is held the scale reads 0 until the hold ends.
            Time.fixedDeltaTime = MathF.Max(MathF.Max(v, 0f) * 0.02f, MinFixedStep);
        }

        public void SlowMo(float _targetTimeScale, float _duration, Ease _ease = Ease.Linear, bool autoReset = true, Action? OnComplete = null)
        {
            if (timeScaleTween != null && timeScaleTween.IsActive()) timeScaleTween.Kill();
            timeScaleTween = Tweens.To(() => Time.timeScale, SetTimeScale, _targetTimeScale, _duration)
                .SetUpdate(true)
                .SetEase(_ease)
                .OnComplete(() =>
                {
                    if (autoReset) ResetTimeScale(true);
                    OnComplete?.Invoke();
                });
        }

        public void ResetTimeScale(bool smooth)
        {
            if (timeScaleTween != null && timeScaleTween.IsActive()) timeScaleTween.Kill();
            if (!smooth)
            {
                SetTimeScale(1f);
                return;
            }
            timeScaleTween = Tweens.To(() => Time.timeScale, SetTimeScale, 1f, 0.5f)
                .SetUpdate(true)
                .SetEase(Ease.Linear);
        }

        /// <summary>Types an overlay text out at <paramref name="_speed"/> characters per second of game time.</summary>
        public static Tween RevealText(string _textString, Text _text, float _speed, Action? _OnComplete = null)
        {
            // The overlay lays out when it draws, so the parent's rectangle needs no rebuild here.
            _text.text = _textString;
            return Reveal(_text, _textString.Length, n => _text.maxVisibleCharacters = n, _speed, unscaled: false, _OnComplete);
        }

        /// <summary>Reveals a world text already set, on real time, by its laid-out characters.</summary>
        public Tween RevealText(WorldText _text, float _speed, Action? _OnComplete = null) =>
            Reveal(_text, _text.characterCount, n => _text.maxVisibleCharacters = n, _speed, unscaled: true, _OnComplete);

        // Counts the visible characters up from none to all at a speed in characters per second.
        private static Tween Reveal(object target, int total, Action<int> show, float speed, bool unscaled, Action? onComplete)
        {
            show(0);
            float counter = 0f;
            return Tweens.To(() => counter, v =>
                {
                    counter = v;
                    show((int)MathF.Round(v));
                }, total, speed)
                .SetEase(Ease.Linear)
                .SetSpeedBased()
                .SetUpdate(unscaled)
                .SetTarget(target)
                .OnComplete(() =>
                {
                    show(total);
                    onComplete?.Invoke();
                });
        }

        /// <summary>Fills points[0..numberOfPoints] along the quadratic curve; the array must be long enough.</summary>
        public static void CreatePathBetweenPoints(int numberOfPoints, ref Vector3[] points, Vector3 p0, Vector3 p1, Vector3 p2)
        {
            for (int i = 0; i <= numberOfPoints; i++)
            {
                float t = i / (float)numberOfPoints;
                points[i] = CalculateQuadraticeCurve(t, p0, p1, p2);
            }
        }

        public static Vector3 CalculateQuadraticeCurve(float t, Vector3 p0, Vector3 p1, Vector3 p2)
        {
            float u = 1f - t;
            float uu = u * u;
            float ut2 = 2f * u * t;
            float tt = t * t;
            return uu * p0 + ut2 * p1 + tt * p2;
        }

        public static float Norm(float value, float min, float max) => (value - min) / (max - min);

        public static float Lerp(float norm, float min, float max) => (max - min) * norm + min;

        public static float Map(float value, float sourceMin, float sourceMax, float destMin, float destMax)
        {
            if (value <= sourceMin) return destMin;
            if (value >= sourceMax) return destMax;
            return (value - sourceMin) / (sourceMax - sourceMin) * (destMax - destMin) + destMin;
        }
    }

    /// <summary>Counting texts, short number formats and tween killing.</summary>
    public static class ExtensionMethods
    {
        /// <summary>Counts a text from one number to another, shown short, with a prefix and suffix.</summary>
        public static Tween UpdateText(this Text _text, int _startCount, int _endCount, float _duration, string _suffix = "", string _prefix = "",
            Action? OnStart = null, Action? OnComplete = null, Action? OnUpdate = null, float _delay = 0f)
        {
            _text.text = ToStringShort(_startCount) + _suffix;
            Tweens.Sequence().AppendInterval(_delay).AppendCallback(() => OnStart?.Invoke());
            float current = _startCount;
            return Tweens.To(() => current, v =>
                {
                    current = v;
                    _text.text = _prefix + ToStringShort(v) + _suffix;
                    OnUpdate?.Invoke();
                }, _endCount, _duration)
                .SetTarget(_text)
                .OnComplete(() =>
                {
                    _text.text = _prefix + ToStringShort(_endCount) + _suffix;
                    OnComplete?.Invoke();
                });
        }

        /// <summary>999, 1.23K, 12.3K, 1.23M, 1,234.5M; digits are cut, never rounded up.</summary>
        public static string ToStringShort(this int num)
        {
            var culture = CultureInfo.CurrentCulture;
            if (num <= 999) return num.ToString("#0", culture);
            if (num <= 9999) return ((num / 10) / 100.0).ToString("#.00'K'", culture);
            if (num <= 999999) return ((num / 100) / 10.0).ToString("#.0'K'", culture);
            if (num <= 9999999) return ((num / 10000) / 100.0).ToString("#.00'M'", culture);
            return ((num / 100000) / 10.0).ToString("#,0.0'M'", culture);
        }

        /// <summary>
        /// As the integer form, but the shown digits are rounded: 1239.6 gives 1.24K and 9999 gives 10.00K.
        /// Values past the integer range keep growing in millions; NaN and infinities show the culture's symbols.
        /// </summary>
        public static string ToStringShort(this float num)
        {
            var culture = CultureInfo.CurrentCulture;
            if (float.IsNaN(num) || float.IsInfinity(num)) return num.ToString(culture);
            float n = MathF.Truncate(num);
            if (n <= 999f) return n.ToString("#0", culture);
            if (n <= 9999f) return (n / 10f / 100f).ToString("#.00'K'", culture);
            if (n <= 999999f) return (n / 100f / 10f).ToString("#.0'K'", culture);
            if (n <= 9999999f) return (n / 10000f / 100f).ToString("#.00'M'", culture);
            return (n / 100000f / 10f).ToString("#,0.0'M'", culture);
        }

        public static void KillTween(this object item)
        {
            if (Tweens.IsTweening(item)) Tweens.Kill(item);
        }
    }
}
