/*
 * Tests a countdown object that is created with new, not added to a scene, yet advances as Rt
 * steps. The constructor hooks its callbacks so that _calls records their order and _lastLeft
 * keeps the latest time left. Comparing the whole list therefore catches missing, repeated and
 * unexpected callbacks alike. The alias settles which Timer is meant, as System.Threading has one
 * too.
 */
using Timer = Chainfist.Game.Shell.Utilities.Timer;
namespace Chainfist.Game.Tests.Utilities;

public class TimerTests : UtilityTestBase
{
    private readonly Timer _timer = new();
    private readonly List<string> _calls = new();
    /// <summary>
    /// Starts at -1, a value no time left can have, so an update is easy to tell from none.
    /// </summary>
    private float _lastLeft = -1f;

    public TimerTests()
    {
        _timer.OnTimerStart = () => _calls.Add("start");
        _timer.OnTimerPause = () => _calls.Add("pause");
        _timer.OnTimerStop = () => _calls.Add("stop");
        _timer.OnTimerEnd = () => _calls.Add("end");
        _timer.OnTimerUpdate = left => _lastLeft = left;
    }

    [Fact]
    public void Counts_up_reporting_the_time_left_and_ends_once()
    {
        Assert.Equal(140f, _timer.TotalTime);
        _timer.StartTimer();
        Assert.True(_timer.isRunning);
        Assert.Equal(new[] { "start" }, _calls);

        Rt.StepSeconds(35f);
        Assert.Equal(35f, _timer.PassedTime, 1);
        Assert.Equal(105f, _lastLeft, 1);
        Assert.Equal(140f, _timer.PassedTime + _lastLeft, 3);

        // 35 + 106 = 141 s passes the 140 s total, yet the passed time must stop at exactly 140
        // and the time left at 0.
        Rt.StepSeconds(106f);
        Assert.Equal(new[] { "start", "end" }, _calls);
        Assert.False(_timer.isRunning);
        Assert.Equal(140f, _timer.PassedTime);
        Assert.Equal(0f, _lastLeft);
    }

    [Fact]
    public void Pause_holds_the_count_and_resume_goes_on_from_there()
    {
        _timer.TotalTime = 10f;
        _timer.StartTimer();
        Rt.StepSeconds(4f);
        _timer.Pause();
        Assert.False(_timer.isRunning);
        float held = _timer.PassedTime;
        Rt.StepSeconds(5f);
        Assert.Equal(held, _timer.PassedTime);

        _timer.Pause(); // already paused: no second pause call
        Assert.Equal(new[] { "start", "pause" }, _calls);

        _timer.Resume();
        Assert.True(_timer.isRunning);
        // 4 s before the pause plus 5.9 s make 9.9 s, just short of 10; the next 0.2 s ends it.
        // Had the paused 5 s counted, the end would have come already.
        Rt.StepSeconds(5.9f);
        Assert.DoesNotContain("end", _calls);
        Rt.StepSeconds(0.2f);
        Assert.Equal(new[] { "start", "pause", "end" }, _calls);
    }

    [Fact]
    public void Stop_returns_to_zero_without_an_end()
    {
        _timer.TotalTime = 5f;
        _timer.StartTimer();
        Rt.StepSeconds(2f);
        // Unlike Pause, stopping clears the passed time, and the end callback does not follow.
        _timer.StopTimer();
        Assert.Equal(0f, _timer.PassedTime);
        Assert.False(_timer.isRunning);
        Rt.StepSeconds(5f);
        Assert.Equal(new[] { "start", "stop" }, _calls);
        Assert.Equal(0f, _timer.PassedTime);
    }

    [Fact]
    public void Restart_while_running_counts_from_zero_and_skips_the_first_end()
    {
        _timer.TotalTime = 3f;
        _timer.StartTimer();
        Rt.StepSeconds(2f);
        // Restarting resets the time at once and makes no stop call. The first run would have
        // ended 3 s in, so the 4 s reached below show that it was dropped.
        _timer.StartTimer();
        Assert.Equal(0f, _timer.PassedTime);
        Rt.StepSeconds(2f);
        Assert.Equal(new[] { "start", "start" }, _calls);
        Assert.Equal(2f, _timer.PassedTime, 1);
        Rt.StepSeconds(1.1f);
        Assert.Equal(new[] { "start", "start", "end" }, _calls);
    }

    [Fact]
    public void Controls_without_a_running_count_do_nothing()
    {
        _timer.Pause();
        _timer.Resume();
        _timer.StopTimer();
        Assert.Empty(_calls);
        Assert.False(_timer.isRunning);

        _timer.TotalTime = 1f;
        _timer.StartTimer();
        Rt.StepSeconds(1.2f);
        // A finished timer ignores both calls: no callback is made and the passed time stays at
        // its total, not zero.
        _timer.Pause();
        _timer.StopTimer();
        Assert.Equal(new[] { "start", "end" }, _calls);
        Assert.Equal(1f, _timer.PassedTime);
    }

    [Fact]
    public void Runs_on_game_time()
    {
        _timer.TotalTime = 2f;
        Rt.Time.TimeScale = 0.5f;
        _timer.StartTimer();
        // Two real seconds at half speed count as one.
        Rt.StepSeconds(2f);
        Assert.Equal(1f, _timer.PassedTime, 1);
    }

    [Fact]
    public void Let_go_timer_calls_nobody()
    {
        _timer.TotalTime = 1f;
        _timer.StartTimer();
        _timer.OnDestroy();
        // Set again after OnDestroy, so only a later update could change it.
        _lastLeft = -1f;
        Rt.StepSeconds(1.5f);
        Assert.Equal(new[] { "start" }, _calls);
        Assert.Equal(-1f, _lastLeft);
    }
}
