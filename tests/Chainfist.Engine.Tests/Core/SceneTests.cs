/*
 * Exercises scene loading and unloading through builders registered by name. Registering only
 * stores the builder; a load runs it, and the objects it creates belong to that scene. The
 * asynchronous calls return an operation that moves forward as frames are stepped, so the tests
 * step until isDone, with a frame limit that turns a stuck operation into a failure instead of a
 * hang. Recorder.Journal shows which objects woke or were destroyed.
 */
namespace Chainfist.Engine.Tests.Core;

public class SceneTests : RuntimeTest
{
    [Fact]
    public void Additive_load_spreads_over_frames_with_rising_progress_then_wakes_the_scene()
    {
        Rt.Scenes.Register("Level", s => new SceneObject("built").AddComponent<Recorder>().Label = "built");
        var op = Rt.Scenes.LoadSceneAsync("Level", LoadSceneMode.Additive);
        var progress = new List<float>();
        int frames = 0;
        bool completed = false;
        op.completed += _ => completed = true;
        while (!op.isDone && frames < 20) { Rt.Step(Dt); progress.Add(op.progress); frames++; }
        Assert.True(op.isDone);
        Assert.True(completed);
        Assert.True(frames >= 3, $"took {frames} frames");
        // Comparing with a sorted copy proves that progress never falls; equal neighbours are
        // allowed.
        Assert.Equal(progress.OrderBy(p => p), progress);
        Assert.Equal(1f, progress[^1]);
        Assert.Contains(progress, p => p > 0f && p < 1f);
        Assert.Equal(new[] { "built.Awake", "built.OnEnable", "built.Start" }, Recorder.Journal.Take(3));
        Assert.NotNull(Rt.Scenes.GetSceneByName("Level"));
    }

    [Fact]
    public void Unload_destroys_the_scene_but_keeps_persistent_objects()
    {
        Rt.Scenes.Register("A", s =>
        {
            new SceneObject("plain").AddComponent<Recorder>().Label = "plain";
            var keep = new SceneObject("keep");
            keep.AddComponent<Recorder>().Label = "keep";
            // Takes the object out of the reach of scene A's unload, although A's builder made it.
            Objects.DontDestroyOnLoad(keep);
        });
        Rt.Scenes.LoadScene("A", LoadSceneMode.Additive);
        Rt.Step(Dt);
        var op = Rt.Scenes.UnloadSceneAsync("A");
        Rt.StepUntil(() => op.isDone, 20);
        Assert.Contains("plain.OnDestroy", Recorder.Journal);
        Assert.DoesNotContain("keep.OnDestroy", Recorder.Journal);
        Assert.Null(Rt.Scenes.GetSceneByName("A"));
        Assert.NotNull(Objects.Find("keep"));
    }

    [Fact]
    public void Reloading_a_scene_builds_fresh_components()
    {
        Rt.Scenes.Register("Game", s => new SceneObject("m").AddComponent<Recorder>().Label = "m");
        Rt.Scenes.LoadScene("Game", LoadSceneMode.Additive);
        Rt.Step(Dt);
        var first = Objects.FindObjectOfType<Recorder>();
        var unload = Rt.Scenes.UnloadSceneAsync("Game");
        // Requested before the unload has had a frame to run. By the time the load is done the
        // unload must be done too, so the old and new scene of the same name do not get mixed up.
        var load = Rt.Scenes.LoadSceneAsync("Game", LoadSceneMode.Additive);
        Rt.StepUntil(() => load.isDone, 30);
        Assert.True(unload.isDone);
        var second = Objects.FindObjectOfType<Recorder>();
        // The variable still refers to the old component, which compares equal to null because it
        // was destroyed.
        Assert.True(first == null);
        Assert.NotNull(second);
        // One Awake per load shows that the builder ran again and nothing was reused.
        Assert.Equal(2, Recorder.Journal.Count(j => j == "m.Awake"));
    }

    [Fact]
    public void Loading_an_unknown_scene_is_an_argument_error()
    {
        // The error comes from the call itself, before any frame is stepped.
        Assert.Throws<ArgumentException>(() => Rt.Scenes.LoadSceneAsync("Nowhere"));
    }
}
