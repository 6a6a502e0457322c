/*
 * Drives the moving parts of a showcase scene: a panel of timed text and coin effects, and a dot
 * that travels along a drawn curve. The driver's Start wires the countdown's callbacks to the
 * labels, starts the count-up and schedules the text reveals; its other public methods are actions
 * to trigger from outside, and each can run again at any time. References are filled in from
 * outside, and a missing one skips its own effect. The path runner is independent: it samples its
 * curve once in Start, then moves the dot in Update.
 */
using System.Globalization;
using System.Numerics;
using Chainfist.Engine;
using Chainfist.Game.Shell.Utilities;
using Timer = Chainfist.Game.Shell.Utilities.Timer;

namespace Chainfist.Game.Scenes;

/// <summary>Runs the showcase: its countdown, reveals, counting text, coin burst and time-scale buttons.</summary>
public sealed class ShowcaseDriver : Component
{
    public const float CountdownSeconds = 30f;
    /// <summary>
    /// The speed named in this text has to match the 40 passed in Reveal.
    /// </summary>
    public const string RevealLine = "Typed out at forty characters a second of game time: slow motion slows it.";

    public Utility? utility;
    public UIUpgrade? upgrade;
    public UICoinSpawner? coins;
    public Text? coinsText, timeScaleText, countdownText, pauseCaption, countText, overlayReveal;
    public WorldText? worldReveal;

    public Timer? countdown;
    private int _coins;
    /// <summary>
    /// Starts at a value no real scale takes, so the first Update writes the label; after that only
    /// a change does.
    /// </summary>
    private float _shownScale = -1f;
    private int _shownSeconds = -1;

    protected override void Start()
    {
        countdown = new Timer { TotalTime = CountdownSeconds };
        // The callbacks are set before StartTimer, so the start itself already reaches the
        // caption.
        countdown.OnTimerUpdate = left => ShowCountdown(left);
        countdown.OnTimerEnd = () => { ShowCountdown(0f); if (pauseCaption != null) pauseCaption.text = "PAUSE"; };
        countdown.OnTimerPause = () => { if (pauseCaption != null) pauseCaption.text = "RESUME"; };
        countdown.OnTimerStart = () => { if (pauseCaption != null) pauseCaption.text = "PAUSE"; };
        countdown.StartTimer();
        ShowCountdown(CountdownSeconds);

        if (coinsText != null) coinsText.text = "0";
        Count();
        // The reveals wait for the panel to finish rising.
        DelayAction.Invoke(Services, Reveal, 0.6f);
    }

    protected override void Update()
    {
        float s = Time.timeScale;
        if (timeScaleText != null && s != _shownScale)
        {
            _shownScale = s;
            timeScaleText.text = "time scale " + s.ToString("0.00", CultureInfo.CurrentCulture);
        }
    }

    private void ShowCountdown(float left)
    {
        // Rounds up, so 29.3 shows 00:30 and zero appears only at the end. The small subtraction
        // keeps a value like 29.00005 from showing as 30.
        int secs = (int)MathF.Ceiling(MathF.Max(left, 0f) - 1e-4f);
        if (secs == _shownSeconds || countdownText == null) return;
        _shownSeconds = secs;
        countdownText.text = (secs / 60).ToString("00", CultureInfo.CurrentCulture) + ":" + (secs % 60).ToString("00", CultureInfo.CurrentCulture);
    }

    public void TogglePause()
    {
        // Three cases: running pauses, a live tween that is not running resumes, and anything
        // else, such as a finished countdown, starts anew.
        var t = countdown;
        if (t == null) return;
        if (t.isRunning) t.Pause();
        else if (t.TimerTweener != null && t.TimerTweener.IsActive())
        {
            t.Resume();
            if (pauseCaption != null) pauseCaption.text = "PAUSE";
        }
        else t.StartTimer();
    }

    public void RestartCountdown() => countdown?.StartTimer();

    public void BurstCoins()
    {
        if (coins == null || coinsText == null) return;
        int from = _coins;
        // The total jumps at once while the label catches up. With an amount of 10, the first
        // burst counts 0 to 500 and the next starts at 500, even if the label had not got there
        // yet.
        _coins += coins.amount * 50;
        coins.SpawnCoins();
        coinsText.KillTween();
        coinsText.UpdateText(from, _coins, 1.6f);
    }

    public void Count()
    {
        if (countText == null) return;
        countText.KillTween();
        countText.UpdateText(0, 1234567, 2.5f, " pts", "+");
    }

    public void SlowMotion() => utility?.SlowMo(0.2f, 0.5f);

    public void ResetTime() => utility?.ResetTimeScale(false);

    public void Reveal()
    {
        if (overlayReveal != null)
        {
            overlayReveal.KillTween();
            Utility.RevealText(RevealLine, overlayReveal, 40f);
        }
        if (worldReveal != null && utility != null)
        {
            worldReveal.KillTween();
            utility.RevealText(worldReveal, 20f);
        }
    }

    protected override void OnDestroy()
    {
        if (countdown != null)
        {
            countdown.StopTimer();
            countdown.OnDestroy();
        }
        // Slow motion must not outlive the scene that started it.
        if (utility.IsAlive()) utility!.ResetTimeScale(false);
    }
}

/// <summary>Draws a quadratic curve sampled into points and runs a dot back and forth along it on game time.</summary>
public sealed class ShowcasePathRunner : Component
{
    public const int Segments = 24;
    public LineRenderer? line;
    public Transform? runner;
    public Vector3 p0, p1, p2;
    /// <summary>
    /// Time for one way, so there and back takes twice this; it divides the frame time and must be
    /// above zero.
    /// </summary>
    public float secondsPerRun = 2f;

    public Vector3[] points = new Vector3[Segments + 1];
    private float _t;

    protected override void Start()
    {
        Utility.CreatePathBetweenPoints(Segments, ref points, p0, p1, p2);
        line?.SetPositions(points);
    }

    protected override void Update()
    {
        if (runner == null) return;
        _t += Time.deltaTime / secondsPerRun;
        // Folds time into a there-and-back position: _t = 1.3 becomes 0.7, then f = 16.8, which is
        // 0.8 of the way from point 16 to 17.
        float u = _t % 2f;
        if (u > 1f) u = 2f - u;
        float f = u * Segments;
        // At the far end f is 24; capping i at 23 keeps i + 1 inside the array and the blend of 1
        // lands on the last point.
        int i = Math.Min((int)f, Segments - 1);
        runner.position = Vector3.Lerp(points[i], points[i + 1], f - i);
    }
}
