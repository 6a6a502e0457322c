/*
 * Checks delayed calls that are scheduled through static methods, which find the live DelayAction
 * component by way of Rt.Services. Invoke returns an id, and that id looks up or cancels the
 * pending record held in the component's ActiveActions. Time moves only when a test steps Rt, so
 * actions run inside those steps and never during Invoke. The constructor adds one service and
 * runs one frame before each test, so game time is already past zero when a test starts.
 */
using Chainfist.Engine;
using Chainfist.Game.Shell.Utilities;

namespace Chainfist.Game.Tests.Utilities;

public class DelayActionTests : UtilityTestBase
{
    private readonly DelayAction _service;

    public DelayActionTests()
    {
        _service = new SceneObject("Delays").AddComponent<DelayAction>();
        Rt.Step(Dt);
    }

    [Fact]
    public void Runs_after_its_delay_and_the_record_lives_until_just_after()
    {
        int runs = 0;
        float ranAt = -1f;
        float start = Rt.Time.Time;
        string id = DelayAction.Invoke(Rt.Services, () => { runs++; ranAt = Rt.Time.Time; }, 1f);

        Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$", id);
        Assert.Equal(0, runs);
        Assert.NotNull(_service.GetActionData(id));
        Assert.Equal(1f, _service.GetActionData(id)!.DelayTime);

        Rt.StepUntil(() => runs > 0);
        Assert.Equal(1, runs);
        // The action runs on the first frame at or past its delay, so it can be up to one frame
        // late; 1e-4 absorbs float error.
        Assert.InRange(ranAt - start, 1f, 1f + Dt + 1e-4f);
        // 0.01 s is less than a frame here, so the record is gone by the next one.
        Rt.Step(Dt);
        Assert.Null(_service.GetActionData(id));
        Assert.Empty(_service.ActiveActions);
        Rt.StepSeconds(2f);
        Assert.Equal(1, runs);
    }

    [Fact]
    public void Record_is_removed_exactly_one_hundredth_after_the_call()
    {
        // A null action is accepted and its record still lives through the delay.
        string id = DelayAction.Invoke(Rt.Services, null, 0.5f);
        Rt.StepUntil(() => _service.GetActionData(id) == null, dt: 0.001f);
        // Taking off Dt removes the constructor's frame, leaving the time since Invoke: 0.5 s of
        // delay plus 0.01 s. The tolerance is just over one 0.001 s step.
        Assert.InRange(Rt.Time.Time - Dt, 0.51f - 0.0011f, 0.51f + 0.0011f);
    }

    [Fact]
    public void Zero_delay_never_runs_inside_the_call()
    {
        int runs = 0;
        // With the delay left out, the action waits for the next frame, so callers can finish
        // their own work first.
        DelayAction.Invoke(Rt.Services, () => runs++);
        Assert.Equal(0, runs);
        Rt.Step(Dt);
        Assert.Equal(1, runs);
    }

    [Fact]
    public void Cancelled_call_never_runs_and_leaves_the_list_at_once()
    {
        int a = 0, b = 0;
        string idA = DelayAction.Invoke(Rt.Services, () => a++, 1f);
        DelayAction.Invoke(Rt.Services, () => b++, 1f);
        Rt.StepSeconds(0.5f);
        DelayAction.CancelDelayedInvoke(Rt.Services, idA);
        // The record goes during the cancel itself, with no frame stepped in between; only the
        // second call is left.
        Assert.Single(_service.ActiveActions);
        Rt.StepSeconds(1f);
        Assert.Equal(0, a);
        Assert.Equal(1, b);
    }

    [Fact]
    public void Unknown_null_and_repeated_cancels_do_nothing()
    {
        int runs = 0;
        string id = DelayAction.Invoke(Rt.Services, () => runs++, 0.2f);
        DelayAction.CancelDelayedInvoke(Rt.Services, null);
        DelayAction.CancelDelayedInvoke(Rt.Services, "not-an-id");
        Assert.Single(_service.ActiveActions);
        DelayAction.CancelDelayedInvoke(Rt.Services, id);
        DelayAction.CancelDelayedInvoke(Rt.Services, id);
        Rt.StepSeconds(0.5f);
        Assert.Equal(0, runs);
        Assert.Empty(Rt.LogSink.Errors);
    }

    [Fact]
    public void Cancel_all_stops_every_pending_call()
    {
        int runs = 0;
        // The delays are 0.3, 0.6 and 0.9 s, so all three are still pending when 0.1 s has passed.
        for (int i = 0; i < 3; i++) DelayAction.Invoke(Rt.Services, () => runs++, 0.3f * (i + 1));
        Rt.StepSeconds(0.1f);
        DelayAction.CancelAll(Rt.Services);
        Assert.Empty(_service.ActiveActions);
        Rt.StepSeconds(2f);
        Assert.Equal(0, runs);
    }

    [Fact]
    public void Waits_on_game_time()
    {
        int runs = 0;
        Rt.Time.TimeScale = 0.5f;
        DelayAction.Invoke(Rt.Services, () => runs++, 1f);
        // StepSeconds counts real time: 1.5 s at half speed is 0.75 s of game time, and the next
        // 0.6 s brings it to 1.05 s, past the delay.
        Rt.StepSeconds(1.5f);
        Assert.Equal(0, runs);
        Rt.StepSeconds(0.6f);
        Assert.Equal(1, runs);
    }

    [Fact]
    public void Destroying_the_service_drops_pending_calls_and_a_later_copy_takes_over()
    {
        int runs = 0;
        // While the first service lives, it keeps receiving the calls, so the second one's list
        // stays empty.
        var second = new SceneObject("Delays 2").AddComponent<DelayAction>();
        DelayAction.Invoke(Rt.Services, () => runs++, 0.5f);
        Assert.Empty(second.ActiveActions);

        Objects.Destroy(_service.gameObject);
        // Steps well past the 0.5 s delay, showing that the pending call was dropped and not
        // handed to the second service.
        Rt.StepSeconds(1f);
        Assert.Equal(0, runs);

        DelayAction.Invoke(Rt.Services, () => runs++, 0.2f);
        Assert.Single(second.ActiveActions);
        Rt.StepSeconds(0.5f);
        Assert.Equal(1, runs);
    }

    [Fact]
    public void A_throwing_action_is_logged_and_others_still_run()
    {
        int runs = 0;
        // Both actions fall due together and the throwing one is scheduled first, so its exception
        // must be caught per action for the second to run.
        DelayAction.Invoke(Rt.Services, () => throw new InvalidOperationException("boom"), 0.1f);
        DelayAction.Invoke(Rt.Services, () => runs++, 0.1f);
        Rt.StepSeconds(0.3f);
        Assert.Equal(1, runs);
        Assert.Contains(Rt.LogSink.Errors, l => l.Message.Contains("boom"));
    }
}
