using Chainfist.Engine.Tweening;

namespace Chainfist.Game.Shell.Utilities;

/// <summary>
/// A countdown that counts from 0 up to <see cref="TotalTime"/> on game time and reports the time left
/// on every step. Not a component: the owner calls <see cref="OnDestroy"/> when it lets go.
/// </summary>
public class Timer
{
    public float TotalTime = 140f;
    public Tween? TimerTweener;

    public Action? OnTimerStart, OnTimerPause, OnTimerStop, OnTimerEnd;
    public Action<float>? OnTimerUpdate;

    private float currentTime;

    public float PassedTime => currentTime;
    public bool isRunning { get; set; }

    private bool TweenActive => TimerTweener != null && TimerTweener.IsActive();

    public void StartTimer()
    {
        if (TweenActive) TimerTweener!.Kill();
        currentTime = 0f;
        TimerTweener = Tweens.To(() => currentTime, v =>
            {
                currentTime = v;
                OnTimerUpdate?.Invoke(TotalTime - v);
            }, TotalTime, TotalTime)
            .SetEase(Ease.Linear)
            .OnComplete(() =>
            {
                isRunning = false;
                OnTimerEnd?.Invoke();
            });
        OnTimerStart?.Invoke();
        isRunning = true;
    }

    public void Pause()
    {
        if (!TweenActive || TimerTweener!.IsComplete() || !TimerTweener.IsPlaying()) return;
        isRunning = false;
        TimerTweener.Pause();
        OnTimerPause?.Invoke();
    }

    public void Resume()
    {
        if (!TweenActive) return;
        isRunning = true;
        TimerTweener!.Play();
    }

    public void StopTimer()
    {
        if (!TweenActive) return;
        isRunning = false;
        TimerTweener!.Kill();
        currentTime = 0f;
        OnTimerStop?.Invoke();
    }

    /// <summary>Drops the callbacks so a timer let go of calls nobody.</summary>
    public void OnDestroy()
    {
        OnTimerStart = null;
        OnTimerPause = null;
        OnTimerUpdate = null;
        OnTimerEnd = null;
    }
}
