/*
 * Static access to the tween manager of the current runtime, plus chained settings for the tweens
 * it makes. Calls that create a tween go through one accessor that throws when there is no
 * runtime, while kill, complete and query calls then answer zero or false. The settings write
 * straight into the tween's fields and hand back the same instance under its own type, so a chain
 * can go on with that type's members. Some of them check whether the tween has started or sits in
 * a sequence, so when they are called matters.
 */
using System.Numerics;

namespace Chainfist.Engine.Tweening;

/// <summary>The tween manager of the current runtime.</summary>
public static class Tweens
{
    /// <summary>
    /// Looked up on each use and not cached, so a change of runtime takes effect at once.
    /// </summary>
    private static TweenManager M =>
        Runtime.Current?.Tweens ?? throw new InvalidOperationException("Tweens need a current runtime");

    internal static TweenManager Manager => M;

    public static Tween To(Func<float> getter, Action<float> setter, float endValue, float duration) => M.To(getter, setter, endValue, duration);
    public static Tween To(Func<Vector2> getter, Action<Vector2> setter, Vector2 endValue, float duration) => M.To(getter, setter, endValue, duration);
    public static Tween To(Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float duration) => M.To(getter, setter, endValue, duration);
    public static Tween To(Func<Color> getter, Action<Color> setter, Color endValue, float duration) => M.To(getter, setter, endValue, duration);

    public static Sequence Sequence() => M.Sequence();

    /// <summary>Calls <paramref name="callback"/> after <paramref name="delay"/> seconds (a tween: it can be killed by id or target).</summary>
    public static Sequence DelayedCall(float delay, Action callback) => M.Sequence().AppendInterval(delay).AppendCallback(callback);

    /// <summary>
    /// These five go round M on purpose of their null checks: with no current runtime there is
    /// nothing to kill or count, so the caller gets 0 or false and no exception.
    /// </summary>
    public static int Kill(object? target, bool complete = false) => Runtime.Current?.Tweens.Kill(target, complete) ?? 0;
    public static int Complete(object? target) => Runtime.Current?.Tweens.Complete(target) ?? 0;
    public static bool IsTweening(object? target) => Runtime.Current?.Tweens.IsTweening(target) ?? false;
    public static int KillAll(bool complete = false) => Runtime.Current?.Tweens.KillAll(complete) ?? 0;
    public static int PlayingCount => Runtime.Current?.Tweens.PlayingCount ?? 0;
}

/// <summary>Fluent settings; each returns the same tween.</summary>
public static class TweenSettingsExtensions
{
    public static T SetEase<T>(this T t, Ease ease) where T : Tween
    {
        // Unset is resolved here to the tween's own default, so _ease does not receive Unset from
        // the caller.
        t._ease = ease == Ease.Unset ? t.DefaultEase : ease;
        return t;
    }

    public static T SetDelay<T>(this T t, float seconds) where T : Tween
    {
        // Negative, NaN and infinite delays all become 0. The wait is marked as still to be done
        // only on a tween that has not started; on a started one just the stored number changes.
        t._delay = float.IsFinite(seconds) && seconds > 0f ? seconds : 0f;
        if (!t._started) t._delayDone = false;
        return t;
    }

    /// <summary>Loops count (−1 infinite) and how each loop plays. Infinite loops inside a sequence count as one.</summary>
    public static T SetLoops<T>(this T t, int loops, LoopType type = LoopType.Restart) where T : Tween
    {
        if (loops == 0) loops = 1;
        // Any negative count is stored as -1, so -5 means endless too, but a tween that already
        // has a parent gets 1. Zero was turned into 1 above.
        if (loops < 0) loops = t._parent != null ? 1 : -1;
        t._loops = loops;
        t._loopType = type;
        return t;
    }

    /// <summary>True runs on unscaled time, ignoring the time scale.</summary>
    public static T SetUpdate<T>(this T t, bool unscaledTime) where T : Tween { t._unscaled = unscaledTime; return t; }

    /// <summary>The duration argument becomes units per second (ignored inside sequences).</summary>
    public static T SetSpeedBased<T>(this T t, bool speedBased = true) where T : Tween { if (!t._started) t._speedBased = speedBased; return t; }

    /// <summary>The end value is added to the start value.</summary>
    public static T SetRelative<T>(this T t, bool relative = true) where T : Tween { if (!t._started) t._relative = relative; return t; }

    public static T SetTarget<T>(this T t, object? target) where T : Tween { t.SetTargetInternal(target); return t; }
    public static T SetId<T>(this T t, object? id) where T : Tween { t.id = id; return t; }
    public static T SetAutoKill<T>(this T t, bool autoKill = true) where T : Tween { t._autoKill = autoKill; return t; }

    /// <summary>
    /// Each callback setter replaces the earlier callback and does not add to it; null removes it.
    /// </summary>
    public static T OnStart<T>(this T t, Action? a) where T : Tween { t._onStart = a; return t; }
    public static T OnUpdate<T>(this T t, Action? a) where T : Tween { t._onUpdate = a; return t; }
    public static T OnComplete<T>(this T t, Action? a) where T : Tween { t._onComplete = a; return t; }
    public static T OnKill<T>(this T t, Action? a) where T : Tween { t._onKill = a; return t; }
    public static T OnStepComplete<T>(this T t, Action? a) where T : Tween { t._onStepComplete = a; return t; }

    public static T Pause<T>(this T t) where T : Tween { t.SetPlaying(false); return t; }
    public static T Play<T>(this T t) where T : Tween { t.SetPlaying(true); return t; }
}
