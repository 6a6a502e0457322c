/*
 * Runs real engine worlds frame by frame and checks callback order, activation, destruction,
 * cloning from templates, messages and the service registry. The usual path is to build
 * SceneObjects, advance with Rt.Step or Rt.StepFrames, then compare Recorder.Journal, a static
 * list that holds one "label.Callback" line per call in the order they ran. Small private
 * components stand in for game scripts where a Recorder is not enough. Objects join the runtime
 * that is current when they are created, so tests that need a second world create it before their
 * objects.
 */
using System.Numerics;
namespace Chainfist.Engine.Tests.Core;

public class LifecycleTests : RuntimeTest
{
    /// <summary>
    /// Creates its child in the first Update and never again. Without the flag the second step
    /// would spawn another child and add a second "spawned" line to the journal.
    /// </summary>
    private sealed class Spawner : Component
    {
        public bool Spawned;
        protected internal override void Update()
        {
            if (Spawned) return;
            Spawned = true;
            var o = new SceneObject("child");
            Recorder.Add<Recorder>(o, "late");
            // Written after Add returns, so the expected order late.Awake, late.OnEnable, spawned
            // proves that those two callbacks run inside Add, in the middle of this Update, while
            // Start is put off.
            Recorder.Journal.Add("spawned");
        }
    }

    [Fact]
    public void Wake_enable_start_come_before_the_first_update_in_order()
    {
        Recorder.Add<Recorder>(new SceneObject("a"), "a");
        Rt.Step(Dt);
        Rt.Step(Dt);
        // Two steps give two Update and LateUpdate pairs, but Start appears in the first step
        // alone.
        Assert.Equal(new[] { "a.Awake", "a.OnEnable", "a.Start", "a.Update", "a.LateUpdate", "a.Update", "a.LateUpdate" }, Recorder.Journal);
    }

    [Fact]
    public void An_object_created_during_an_update_starts_before_its_own_first_update()
    {
        new SceneObject("s").AddComponent<Spawner>();
        Rt.Step(Dt);
        Rt.Step(Dt);
        // The filter keeps journal order. Two steps yield just one late.Update, so the child is
        // not updated in the frame that created it, although it already woke there.
        var late = Recorder.Journal.Where(j => j.StartsWith("late", StringComparison.Ordinal) || j == "spawned").ToArray();
        Assert.Equal(new[] { "late.Awake", "late.OnEnable", "spawned", "late.Start", "late.Update", "late.LateUpdate" }, late);
    }

    [Fact]
    public void Inactive_objects_wake_on_activation_and_disable_on_deactivation()
    {
        var parent = new SceneObject("p");
        // The parent is switched off before the child exists, so the child is born inactive in the
        // hierarchy although its own switch is on. That holds Awake back, and the label set after
        // AddComponent is in place before the first callback is logged.
        parent.SetActive(false);
        var child = new SceneObject("c", parent.transform);
        child.AddComponent<Recorder>().Label = "c";
        Rt.Step(Dt);
        Assert.Empty(Recorder.Journal);
        parent.SetActive(true);
        Assert.Equal(new[] { "c.Awake", "c.OnEnable" }, Recorder.Journal);
        parent.SetActive(false);
        Assert.Equal("c.OnDisable", Recorder.Journal.Last());
        Rt.Step(Dt);
        // The child was active only between two steps. Start belongs to a frame, not to
        // activation, so it is not run for an object that is inactive again by the next step.
        Assert.DoesNotContain("c.Start", Recorder.Journal);
    }

    [Fact]
    public void A_component_disabled_before_its_start_starts_the_frame_it_is_enabled_after_a_long_wait()
    {
        var a = new SceneObject("a");
        var b = new SceneObject("b");
        var ra = Recorder.Add<Recorder>(a, "a");
        var rb = Recorder.Add<Recorder>(b, "b");
        // Two different ways to hold back Start: one component is disabled itself, the other sits
        // on an inactive object. Both have already had Awake and OnEnable, because those ran when
        // they were added.
        ra.enabled = false;
        b.SetActive(false);
        Rt.StepFrames(30);
        Assert.DoesNotContain("a.Start", Recorder.Journal);
        Assert.DoesNotContain("b.Start", Recorder.Journal);
        // Both become ready in one frame: they start in the order they first queued, before any update.
        b.SetActive(true);
        ra.enabled = true;
        // Drops the lines of the long wait and the enabling. The journal is not cleared again, so
        // the final check for a single a.Start covers the start frame, the ten quiet frames and
        // the last two.
        Recorder.Journal.Clear();
        Rt.Step(Dt);
        Assert.Equal(new[] { "a.Start", "b.Start" }, Recorder.Journal.Where(j => j.EndsWith(".Start", StringComparison.Ordinal)));
        Assert.True(Recorder.Journal.IndexOf("b.Start") < Recorder.Journal.IndexOf("a.Update"));
        // Disabled again and re-enabled after many quiet frames: started once, never again.
        ra.enabled = false;
        Rt.StepFrames(10);
        ra.enabled = true;
        Rt.StepFrames(2);
        Assert.Single(Recorder.Journal, "a.Start");
        Assert.Same(rb, b.GetComponent<Recorder>());
    }

    [Fact]
    public void A_destroyed_component_counts_as_empty_after_the_frame()
    {
        var o = new SceneObject("d");
        var r = o.AddComponent<Recorder>();
        // The variable is never reassigned, so it can only compare equal to null later through the
        // overloaded == of Component. Operators bind to the static type; declared as object, this
        // slot would compare by reference and stay non-null.
        Component? slot = r;
        Rt.Step(Dt);
        Objects.Destroy(o);
        Assert.True(slot != null, "destruction waits for the end of the frame");
        // Destroy came between frames, so it is the end of this step that carries it out.
        Rt.Step(Dt);
        Assert.True(slot == null);
        Assert.False(slot.IsAlive());
        // No label is set in this test; the "r" prefix is the Recorder's default.
        Assert.Equal(new[] { "r.OnDisable", "r.OnDestroy" }, Recorder.Journal.TakeLast(2));
    }

    [Fact]
    public void A_disposed_world_leaves_its_objects_reading_as_destroyed_for_static_slots()
    {
        var world = new Runtime(seed: 2);
        // Makes the second world the current one, so the object below belongs to it and dies with
        // it, not with Rt.
        world.MakeCurrent();
        var kept = new SceneObject("slot").AddComponent<Recorder>();
        world.Step(Dt);
        Assert.True(kept.IsAlive());
        // Counted before Dispose, so any OnDisable or OnDestroy sent during teardown would show up
        // as a difference.
        int journalBefore = Recorder.Journal.Count;
        world.Dispose();
        Assert.False(kept.IsAlive());
        Assert.False(kept.gameObject.IsAlive());
        Assert.True(kept == null);
        Assert.Equal(journalBefore, Recorder.Journal.Count); // no callbacks from a world that is gone
        // Puts the fixture's own world back as the current one after the switch above.
        Rt.MakeCurrent();
    }

    [Fact]
    public void An_exception_in_one_update_does_not_stop_the_others()
    {
        new SceneObject("bad").AddComponent<Thrower>();
        Recorder.Add<Recorder>(new SceneObject("good"), "good");
        // The Thrower fails in each of the three frames. Three good.Update lines and three logged
        // errors show that the exception is caught per component and that a failing component
        // keeps being updated.
        Rt.StepFrames(3);
        Assert.Equal(3, Recorder.Journal.Count(j => j == "good.Update"));
        Assert.Equal(3, Rt.LogSink.Errors.Count(e => e.Message.Contains("boom")));
    }

    private sealed class Thrower : Component
    {
        protected internal override void Update() => throw new InvalidOperationException("boom");
    }

    // A recipe with an inner child, an outside reference, a list and an event, the kinds of state a clone must
    // either point into itself, share on purpose, or own alone.
    private static SceneObject HolderTemplate(SceneObject outside) => SceneObject.CreateTemplate("tpl", t =>
    {
        var inner = new SceneObject("inner", t.transform);
        var holder = t.AddComponent<Holder>();
        holder.Inner = inner;
        holder.InnerTransform = inner.transform;
        holder.Outside = outside;
        // The list mixes an object from inside the template with one from outside, so a clone has
        // to treat the entries of a single collection differently: inner is swapped for the
        // clone's own child, outside is kept.
        holder.List = new List<SceneObject> { inner, outside };
        holder.Number = 42;
    });

    [Fact]
    public void Clones_point_into_themselves_and_share_outside_references()
    {
        var outside = new SceneObject("outside");
        var template = HolderTemplate(outside);
        var holder = template.GetComponent<Holder>()!;
        // Added to the template's event after the recipe ran. The template then has one listener,
        // and the clone's count of 0 below shows that listeners are not carried over.
        holder.Changed.AddListener(() => { });

        var clone = Objects.Instantiate(template);
        var ch = clone.GetComponent<Holder>()!;
        Assert.NotSame(template, clone);
        Assert.Equal("tpl", clone.name);
        Assert.True(clone.activeInHierarchy);
        Assert.False(clone.IsTemplate);
        Assert.False(template.activeInHierarchy, "templates never wake");
        Assert.Equal(0, holder.AwakeCount);
        // Reaches the clone's child through the hierarchy rather than through the Holder, so a
        // field still pointing at the template's inner object would be caught.
        Assert.Same(clone.transform.GetChild(0).gameObject, ch.Inner);
        Assert.Same(ch.Inner!.transform, ch.InnerTransform);
        Assert.Same(outside, ch.Outside);
        // Same length and order as in the template, with the first entry replaced by the clone's
        // own child. The next check shows that the list object itself is new as well.
        Assert.Equal(new[] { ch.Inner, outside }, ch.List);
        Assert.NotSame(holder.List, ch.List);
        Assert.Equal(42, ch.Number);
        Assert.Equal(0, ch.Changed.Count);
        Assert.Equal(1, ch.AwakeCount);
        Assert.Equal(42, ch.NumberSeenInAwake); // woken only once the recipe had set every field
    }

    [Fact]
    public void Two_clones_share_no_mutable_state_with_each_other_or_their_template()
    {
        var outside = new SceneObject("outside");
        var template = HolderTemplate(outside);
        // Both clones exist before anything is changed, so a change leaking from a could reach b
        // directly or through the template.
        var a = Objects.Instantiate(template).GetComponent<Holder>()!;
        var b = Objects.Instantiate(template).GetComponent<Holder>()!;
        var t = template.GetComponent<Holder>()!;

        // Change everything one clone owns; neither the other clone nor the template sees any of it.
        a.Number = 7;
        a.List.Add(a.gameObject);
        a.Changed.AddListener(() => { });
        a.Inner!.name = "renamed";
        a.Inner.SetActive(false);
        a.transform.localScale = new Vector3(3f, 3f, 3f);
        a.gameObject.AddComponent<Receiver>();

        // b and the template's own Holder must both still show the recipe's values, for example a
        // list of 2 where a now has 3.
        foreach (var other in new[] { b, t })
        {
            Assert.Equal(42, other.Number);
            Assert.Equal(2, other.List.Count);
            Assert.Equal(0, other.Changed.Count);
            Assert.Equal("inner", other.Inner!.name);
            Assert.True(other.Inner.activeSelf);
            Assert.Equal(Vector3.One, other.transform.localScale);
            Assert.Null(other.GetComponent<Receiver>());
        }
        Assert.NotSame(a.Inner, b.Inner);
        Assert.NotSame(a.List, b.List);
        Assert.NotSame(a.Changed, b.Changed);
        Assert.Equal(1, b.AwakeCount);
    }

    [Fact]
    public void A_clone_under_a_parent_is_built_there_and_only_templates_can_be_cloned()
    {
        // The parent's layer 3 differs from the template's 8, so the layer check below shows that
        // a clone keeps its own layer instead of taking the parent's.
        var parent = new SceneObject("parent") { layer = 3 };
        parent.transform.position = new Vector3(5f, 0f, 0f);
        var template = SceneObject.CreateTemplate("ui", t =>
        {
            t.layer = 8;
            t.rectTransform!.sizeDelta = new Vector2(80f, 40f);
            t.AddComponent<Holder>();
        }, ui: true);
        // Passing a component clones its whole object and returns the matching component of the
        // clone, which is why the result has AwakeCount and a transform of its own.
        var clone = Objects.Instantiate(template.GetComponent<Holder>()!, parent.transform);
        Assert.Same(parent.transform, clone.transform.parent);
        Assert.Equal(8, clone.gameObject.layer);
        Assert.Equal(new Vector2(80f, 40f), clone.gameObject.rectTransform!.sizeDelta);
        Assert.Equal(1, clone.AwakeCount);

        // An ordinary object is refused, and the message must name it. The last check applies the
        // same rule to a clone: being made from a template does not make it one.
        var live = new SceneObject("live");
        var ex = Assert.Throws<InvalidOperationException>(() => Objects.Instantiate(live));
        Assert.Contains("'live'", ex.Message);
        Assert.Throws<InvalidOperationException>(() => Objects.Instantiate(clone.gameObject));
    }

    private sealed class Holder : Component
    {
        public SceneObject? Inner;
        public Transform? InnerTransform;
        public SceneObject? Outside;
        public List<SceneObject> List = new();
        public int Number;
        public readonly GameEvent Changed = new();
        public int AwakeCount;
        public int NumberSeenInAwake;
        /// <summary>
        /// Copies Number at the moment of waking. If Awake ran before the recipe's fields were
        /// filled in, NumberSeenInAwake would be 0 rather than 42; the counter shows double or
        /// missing wakes.
        /// </summary>
        protected internal override void Awake() { AwakeCount++; NumberSeenInAwake = Number; }
    }

    [Fact]
    public void Send_message_reaches_every_component_with_the_method()
    {
        var o = new SceneObject("m");
        var a = o.AddComponent<Receiver>();
        var b = o.AddComponent<Receiver>();
        o.SendMessage("OnHit", 3);
        Assert.Equal(3, a.Got);
        Assert.Equal(3, b.Got);
        // A message nobody handles ends as a logged error that names the method. It must not
        // throw, since an exception here would fail the test.
        o.SendMessage("Missing", null, requireReceiver: true);
        Assert.Contains(Rt.LogSink.Errors, e => e.Message.Contains("Missing"));
    }

    /// <summary>
    /// OnHit is found by the string given to SendMessage, so renaming it breaks the test without a
    /// compile error. The cloning test also uses this type as an extra component to add to one
    /// clone.
    /// </summary>
    private sealed class Receiver : Component
    {
        public int Got;
        public void OnHit(int n) => Got = n;
    }

    [Fact]
    public void Application_pause_reaches_active_components()
    {
        var p = new SceneObject("p").AddComponent<PauseProbe>();
        Rt.Step(Dt);
        Rt.SendApplicationPause(true);
        Rt.SendApplicationPause(false);
        Assert.Equal(new[] { true, false }, p.Seen);
    }

    private sealed class PauseProbe : Component
    {
        public readonly List<bool> Seen = new();
        protected internal override void OnApplicationPause(bool paused) => Seen.Add(paused);
    }

    /// <summary>
    /// Keeps the first live instance in a static slot that outlives any runtime. Awake takes the
    /// slot when it is empty or when its holder is no longer alive, so IsAlive has to accept null
    /// too.
    /// </summary>
    private sealed class FirstKept : Component
    {
        public static FirstKept? Slot;
        protected internal override void Awake() { if (!Slot.IsAlive()) Slot = this; }
    }

    [Fact]
    public void Objects_of_a_disposed_runtime_count_as_gone_so_keep_the_first_slots_take_the_next_worlds()
    {
        using var first = new Runtime(1);
        var kept = new SceneObject("a").AddComponent<FirstKept>();
        var inactive = new SceneObject("b");
        inactive.SetActive(false);
        // Added to an inactive object, so its Awake does not run and it does not compete for the
        // slot. It covers components that never woke before their world ended.
        var sleeping = inactive.AddComponent<FirstKept>();
        var persistent = new SceneObject("p");
        // Persistence protects an object from scene unloading, not from the end of its runtime, as
        // the check after Dispose shows.
        Objects.DontDestroyOnLoad(persistent);
        first.Step(1 / 60f);
        Assert.Same(kept, FirstKept.Slot);
        // The using declaration disposes this world again at the end of the test, so Dispose has
        // to tolerate a second call.
        first.Dispose();
        Assert.False(kept.IsAlive());
        Assert.False(sleeping.IsAlive());
        Assert.False(persistent.IsAlive());

        using var second = new Runtime(2);
        // The slot still refers to kept, which now reads as dead, so this Awake takes it over.
        var next = new SceneObject("c").AddComponent<FirstKept>();
        second.Step(1 / 60f);
        Assert.Same(next, FirstKept.Slot);
        // The slot is static and would otherwise hold on to a component after the test.
        FirstKept.Slot = null;
    }

    [Fact]
    public void A_service_asked_for_with_GetOrAdd_is_made_once_and_kept_and_one_set_before_wins()
    {
        var services = new ServiceRegistry();
        int made = 0;
        var first = services.GetOrAdd(7, n => { made++; return new List<int> { n }; });
        var again = services.GetOrAdd(8, n => { made++; return new List<int> { n }; });
        Assert.Same(first, again);
        // The factory ran once, with 7. Had the second call made its own list, the count would be
        // 2 and the two references would differ.
        Assert.Equal((1, 7), (made, first[0]));

        var set = new HashSet<string>();
        // Services are told apart by type, so this set does not disturb the list above. Because it
        // is stored first, GetOrAdd returns it and leaves its factory unused.
        services.Set(set);
        Assert.Same(set, services.GetOrAdd(0, _ => new HashSet<string>()));
    }

    private sealed class Manager : Component { }

    [Fact]
    public void Service_slots_keep_the_first_live_claim_let_a_set_overwrite_and_never_hand_out_a_destroyed_component()
    {
        using var rt = new Runtime(1);
        var services = rt.Services;
        var first = new SceneObject("first").AddComponent<Manager>();
        var second = new SceneObject("second").AddComponent<Manager>();

        // An empty slot accepts the claim, another live component is refused, and the holder may
        // claim again and still gets true.
        Assert.True(services.Claim(first));
        Assert.False(services.Claim(second));
        Assert.True(services.Claim(first));
        Assert.Same(first, services.Get<Manager>());

        // Releasing a component that does not hold the slot changes nothing.
        services.Release(second);
        Assert.Same(first, services.Get<Manager>());

        // Takes effect without a step, so Get gives null at once and the slot is open to the next
        // claim.
        Objects.DestroyImmediate(first.gameObject);
        Assert.Null(services.Get<Manager>());
        Assert.True(services.Claim(second));
        Assert.Same(second, services.Get<Manager>());

        var third = new SceneObject("third").AddComponent<Manager>();
        // Set replaces second although it is alive, where a Claim would have been refused.
        services.Set(third);
        Assert.Same(third, services.Get<Manager>());
        Assert.Same(third, third.Services.Get<Manager>());
        services.Release(third);
        Assert.Null(services.Get<Manager>());
    }
}
