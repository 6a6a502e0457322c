/*
 * Checks when the engine runs deferred work: coroutines, calls delayed by name or by callback,
 * event listeners and actions queued from another thread, with the clock and the random source
 * beside them. A typical test builds objects in the world that RuntimeTest made, schedules
 * something, steps the world by hand and then reads counters on the small components nested here.
 * Engine time moves only by those steps, so due times can be worked out in advance. Exceptions
 * thrown inside callbacks are looked for in Rt.LogSink, because the runtime logs them and carries
 * on with the remaining work.
 */
using System.Collections;

namespace Chainfist.Engine.Tests.Core;

public class SchedulingTests : RuntimeTest
{
    private sealed class Waiter : Component
    {
        /// <summary>
        /// Null until the routine gets past its wait, so null after enough stepping means that it
        /// never resumed.
        /// </summary>
        public float? ResumedAt;
        public IEnumerator WaitHalf()
        {
            yield return new WaitForSeconds(0.5f);
            // Unscaled time is recorded because the tests change the time scale and compare real
            // seconds.
            ResumedAt = Time.unscaledTime;
        }
        public int Ticks;
        public void Tick() => Ticks++;
        /// <summary>
        /// Adds 100 so that one total tells which calls ran: 1 is Tick alone, 100 is Other alone,
        /// 101 is both.
        /// </summary>
        public void Other() => Ticks += 100;
    }

    [Theory]
    [InlineData(1f, 0.5f)]
    [InlineData(0.5f, 1.0f)]
    public void Routines_wait_scaled_seconds(float timeScale, float expectedRealSeconds)
    {
        var w = new SceneObject("w").AddComponent<Waiter>();
        Rt.Step(Dt);
        Rt.Time.TimeScale = timeScale;
        float startedAt = Rt.Time.UnscaledTime;
        w.StartCoroutine(w.WaitHalf());
        // The extra 0.1 s leaves room for a wait that ends a frame late. At scale 0.5 the 0.5 s
        // wait takes 0.5 / 0.5 = 1 real second.
        Rt.StepSeconds(expectedRealSeconds + 0.1f);
        Assert.NotNull(w.ResumedAt);
        // A routine can resume only on a frame, so up to one frame of lateness is allowed; 0.001
        // absorbs float rounding.
        Assert.InRange(w.ResumedAt!.Value - startedAt, expectedRealSeconds - 0.001f, expectedRealSeconds + Dt + 0.001f);
    }

    [Fact]
    public void Routines_stop_when_their_object_is_deactivated()
    {
        var w = new SceneObject("w").AddComponent<Waiter>();
        Rt.Step(Dt);
        w.StartCoroutine(w.WaitHalf());
        // Switched off while the wait is pending. The object comes back later for a whole second,
        // twice the wait, so a routine that was merely paused would resume and fail the test.
        w.gameObject.SetActive(false);
        Rt.StepSeconds(1f);
        w.gameObject.SetActive(true);
        Rt.StepSeconds(1f);
        Assert.Null(w.ResumedAt);
    }

    [Fact]
    public void Delayed_calls_are_cancelled_by_name_only()
    {
        var w = new SceneObject("w").AddComponent<Waiter>();
        Rt.Step(Dt);
        w.Invoke("Tick", 0.2f);
        // Due at the same moment as Tick, so the cancellation has only the name to tell the two
        // apart.
        w.Invoke("Other", 0.2f);
        Assert.True(w.IsInvoking("Tick"));
        w.CancelInvoke("Tick");
        Assert.False(w.IsInvoking("Tick"));
        Rt.StepSeconds(0.3f);
        Assert.Equal(100, w.Ticks);
    }

    [Fact]
    public void Delayed_calls_made_after_others_ran_or_were_cancelled_run_once_each_and_allocate_nothing()
    {
        var w = new SceneObject("w").AddComponent<Waiter>();
        var other = new SceneObject("other").AddComponent<Waiter>();
        Rt.Step(Dt);
        long bytes = 0;
        for (int round = 0; round < 4; round++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            w.Invoke("Tick", 0.1f);
            // Same method name on a second component, so the separate totals show that each call
            // keeps its own owner.
            other.Invoke("Tick", 0.1f);
            w.Invoke("Other", 0.05f);
            w.CancelInvoke("Other");
            // Eight frames are about 0.133 s, past the 0.1 s delay, so both Ticks finish inside
            // their own round.
            for (int i = 0; i < 8; i++) Rt.Step(Dt);
            // A finished call taken up again must not still answer for its old owner or name.
            Assert.False(w.IsInvoking());
            Assert.False(other.IsInvoking());
            // The first two rounds are left out, so one-time costs such as growing storage do not
            // count as a cost per call.
            if (round >= 2) bytes += GC.GetAllocatedBytesForCurrentThread() - before;
        }
        // One Tick in each of four rounds; a cancelled Other that still ran would have added 100.
        Assert.Equal(4, w.Ticks);
        Assert.Equal(4, other.Ticks);
        Assert.Equal(0, bytes);
    }

    [Fact]
    public void Typed_delayed_calls_run_in_order_with_the_named_ones_cancel_by_their_callback_and_allocate_nothing()
    {
        var w = new SceneObject("w").AddComponent<Waiter>();
        Rt.Step(Dt);
        var order = new List<string>();
        Action first = () => order.Add("typed first");
        Action second = () => order.Add("typed second");
        // Held in a local because the same delegate is needed again to ask about the call and to
        // cancel it.
        Action cancelled = () => order.Add("cancelled");
        w.Schedule(first, 0.1f);
        w.Invoke("Tick", 0.1f);
        w.Schedule(second, 0.1f);
        w.Schedule(cancelled, 0.1f);
        Assert.True(w.IsScheduled(cancelled));
        w.Unschedule(cancelled);
        Assert.False(w.IsScheduled(cancelled));
        // A typed call answers to its callback only, not to a name.
        Assert.False(w.IsInvoking("Tick") && w.IsInvoking(""));
        // Half of the 0.1 s delay, so nothing may have run yet.
        Rt.StepSeconds(0.05f);
        Assert.Empty(order);
        // The object is inactive when the calls fall due, which shows that inactivity does not
        // hold back typed calls either.
        w.gameObject.SetActive(false);
        Rt.StepSeconds(0.1f);
        Assert.Equal(new[] { "typed first", "typed second" }, order);
        Assert.Equal(1, w.Ticks);
        w.gameObject.SetActive(true);

        int runs = 0;
        // Made once before the measured rounds, since creating the delegate inside them would
        // allocate.
        Action kept = () => runs++;
        long bytes = 0;
        for (int round = 0; round < 4; round++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            w.Schedule(kept, 0.05f);
            w.Schedule(kept, 0.2f);
            // One Unschedule must drop both waiting calls. Had the 0.2 s one survived, it would
            // run in a later round, as a round lasts only 0.133 s, and push the total above 4.
            w.Unschedule(kept);
            w.Schedule(kept, 0.05f);
            for (int i = 0; i < 8; i++) Rt.Step(Dt);
            if (round >= 2) bytes += GC.GetAllocatedBytesForCurrentThread() - before;
        }
        Assert.Equal(4, runs);
        Assert.Equal(0, bytes);
    }

    [Fact]
    public void A_typed_delayed_call_that_throws_is_logged_the_next_runs_and_a_destroyed_owners_call_is_dropped()
    {
        var w = new SceneObject("w").AddComponent<Waiter>();
        Rt.Step(Dt);
        w.Schedule(() => throw new InvalidOperationException("boom"), 0.05f);
        // Due together with the throwing call but queued after it, so it runs only if the
        // exception is contained.
        w.Schedule(w.Tick, 0.05f);
        Rt.StepSeconds(0.1f);
        Assert.Equal(1, w.Ticks);
        Assert.Contains(Rt.LogSink.Errors, e => e.Message.Contains("boom"));
        // A call still waiting when its component goes is dropped with it.
        w.Schedule(w.Tick, 0.1f);
        Objects.Destroy(w);
        Rt.StepSeconds(0.2f);
        Assert.Equal(1, w.Ticks);
    }

    [Fact]
    public void Delayed_calls_still_run_while_the_object_is_inactive()
    {
        var w = new SceneObject("w").AddComponent<Waiter>();
        Rt.Step(Dt);
        w.Invoke("Tick", 0.25f);
        w.gameObject.SetActive(false);
        // 0.2 s is short of the 0.25 s delay; the next 0.1 s carries the clock past it.
        Rt.StepSeconds(0.2f);
        Assert.Equal(0, w.Ticks);
        Rt.StepSeconds(0.1f);
        Assert.Equal(1, w.Ticks);
    }

    [Fact]
    public void Invoking_a_missing_method_logs_an_error()
    {
        var w = new SceneObject("w").AddComponent<Waiter>();
        w.Invoke("Nope", 0.1f);
        // No step comes before this, so the missing name must be reported by Invoke itself and not
        // when the call falls due.
        Assert.Contains(Rt.LogSink.Errors, e => e.Message.Contains("Nope"));
    }

    [Fact]
    public void An_exception_in_one_event_listener_does_not_stop_the_next()
    {
        var e = new GameEvent<int>("test");
        var seen = new List<int>();
        e += n => seen.Add(n);
        e += _ => throw new InvalidOperationException("listener broke");
        e += n => seen.Add(n * 10);
        e.Invoke(2);
        Assert.Equal(new[] { 2, 20 }, seen);
        // The text "at " stands for a stack trace line, so the log must hold more than the
        // exception's message.
        Assert.Contains(Rt.LogSink.Errors, l => l.Message.Contains("listener broke") && l.Message.Contains("at "));
    }

    [Fact]
    public void Listeners_added_or_removed_while_invoking_take_effect_next_time()
    {
        var e = new GameEvent();
        int a = 0, b = 0;
        Action addB = () => b++;
        // Assigned before the lambda is written, because the lambda has to name itself in order to
        // unsubscribe.
        Action first = null!;
        first = () => { a++; e -= first; e += addB; };
        e += first;
        e.Invoke();
        // The first call removes its own listener and adds addB, yet addB waits for the next
        // Invoke, hence 1 and 0. On the second, only addB is left.
        Assert.Equal((1, 0), (a, b));
        e.Invoke();
        Assert.Equal((1, 1), (a, b));
    }

    /// <summary>Listens to an event that outlives worlds, as the game's static events do.</summary>
    private sealed class Listener : Component
    {
        public int Heard;
        public void OnEvent(int _) => Heard++;
    }

    [Fact]
    public void A_listener_left_behind_by_a_thrown_away_world_is_not_called_in_the_next()
    {
        // Made outside both worlds, so its list of listeners survives when the first one is
        // disposed.
        var e = new GameEvent<int>("outlives worlds");
        Listener old, current;
        using (var first = new Runtime(1))
        {
            old = new SceneObject("old").AddComponent<Listener>();
            e += old.OnEvent;
            e.Invoke(1);
        }
        using var second = new Runtime(2);
        current = new SceneObject("current").AddComponent<Listener>();
        e += current.OnEvent;
        e.Invoke(2);
        // The old world was disposed without destroy callbacks, so its listener never unsubscribed.
        Assert.Equal((1, 1), (old.Heard, current.Heard));
    }

    [Fact]
    public void Work_queued_from_another_thread_runs_on_the_main_thread_next_frame()
    {
        int mainThread = Environment.CurrentManagedThreadId;
        int ranOn = -1;
        var t = new Thread(() => Rt.MainThread.Enqueue(() => ranOn = Environment.CurrentManagedThreadId));
        t.Start();
        // After the join the action is certainly queued, so the -1 below shows that it did not run
        // on the queueing thread.
        t.Join();
        Assert.Equal(-1, ranOn);
        Rt.Step(Dt);
        Assert.Equal(mainThread, ranOn);
    }

    [Fact]
    public void Random_ranges_are_half_open_for_ints_and_closed_for_floats()
    {
        var r = new RandomSource(3);
        // With 2000 draws over three values, missing one is practically impossible, and a single 3
        // would break the set equality.
        var ints = Enumerable.Range(0, 2000).Select(_ => r.Range(0, 3)).ToHashSet();
        Assert.Equal(new HashSet<int> { 0, 1, 2 }, ints);
        // An empty range gives back its lower bound.
        Assert.Equal(5, r.Range(5, 5));
        var floats = Enumerable.Range(0, 2000).Select(_ => r.Range(1f, 2f)).ToArray();
        Assert.All(floats, f => Assert.InRange(f, 1f, 2f));
        Assert.Equal(new RandomSource(9).Range(0, 1000), new RandomSource(9).Range(0, 1000));
    }

    [Fact]
    public void Unscaled_clock_ignores_time_scale()
    {
        Rt.Time.TimeScale = 0f;
        // Sixty frames make about one second of unscaled time, while scale 0 keeps the scaled
        // clock at zero.
        Rt.StepFrames(60);
        Assert.Equal(0f, Rt.Time.Time);
        Assert.InRange(Rt.Time.UnscaledTime, 0.99f, 1.01f);
    }
}

public class RoutineFaultTests : RuntimeTest
{
    private sealed class Faulty : Component
    {
        public int After;
        public static IEnumerator Breaks()
        {
            // Yields once first, so the exception comes up when the scheduler resumes the routine
            // and not inside StartCoroutine.
            yield return null;
            throw new InvalidOperationException("routine broke");
        }
        public IEnumerator Counts()
        {
            while (true) { After++; yield return null; }
        }
    }

    [Fact]
    public void A_throwing_routine_is_logged_with_its_stack_and_the_others_go_on()
    {
        var f = new SceneObject("f").AddComponent<Faulty>();
        f.StartCoroutine(Faulty.Breaks());
        f.StartCoroutine(f.Counts());
        Rt.StepFrames(5);
        // One count when the routine starts, up to its first yield, and one for each of the five
        // frames.
        Assert.Equal(6, f.After);
        // A single error means that the broken routine is not resumed after its fault.
        var err = Assert.Single(Rt.LogSink.Errors);
        Assert.Contains("routine broke", err.Message);
        // The exception's own text does not contain this method name, so it must come from the
        // stack trace.
        Assert.Contains("Breaks", err.Message);
    }
}
