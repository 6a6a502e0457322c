/*
 * Checks how SceneLoader swaps one registered scene for another: event order, progress values,
 * cancelling and refused requests. Scenes are registered with callbacks that build their objects
 * in code. Most tests call Boot to get a loader, attach listeners, request a scene and then step
 * frames until OnSceneReplaced has fired, because that swap is spread over frames. Listeners
 * therefore have to be attached before the stepping starts. Refused requests are recognised by
 * their log lines and by the scene being absent, not by exceptions.
 */
using Chainfist.Engine;
using Chainfist.Game.Shell.SceneLoading;

namespace Chainfist.Game.Tests.Shell;

public sealed class SceneLoaderTests : IDisposable
{
    private readonly Runtime _rt = new(1);

    public SceneLoaderTests()
    {
        // Boot names itself as the common scene, which the loader does not count as a scene to
        // unload. AllScenes gets one entry, so 0 is the only valid index.
        _rt.Scenes.Register("Boot", s =>
        {
            var go = new SceneObject("Loader");
            var l = go.AddComponent<SceneLoader>();
            l.CommonSceneName = "Boot";
            l.AllScenes.Add(new SceneData { identifier = "game", SceneName = "GameplayScene" });
        });
        _rt.Scenes.Register("GameplayScene", s => new SceneObject("GameRoot").AddComponent<Marker>());
        _rt.Scenes.Register("Other", s => { _ = new SceneObject("OtherRoot"); });
    }

    public void Dispose() => _rt.Dispose();

    private sealed class Marker : Component
    {
        public static int Woken;
        protected override void Awake() => Woken++;
    }

    /// <summary>
    /// Loads Boot, steps one frame and fetches the loader from the services. The test never
    /// registers it there, so this relies on the loader's own start-up having run.
    /// </summary>
    private SceneLoader Boot()
    {
        _rt.Scenes.LoadScene("Boot");
        _rt.Step(1 / 60f);
        return _rt.Services.Get<SceneLoader>()!;
    }

    [Fact]
    public void FirstLoad_ReportsClampedProgress_AndEmptyUnloadedName()
    {
        var loader = Boot();
        var events = new List<string>();
        loader.OnSceneLoadStart.AddListener((u, l) => events.Add($"start:{u}>{l}"));
        loader.OnSceneReplaced.AddListener((u, l) => events.Add($"replaced:{u}>{l}"));
        // Only the common scene is loaded, so there is nothing to unload: the events carry an
        // empty first name, a line is logged and the load goes on. Progress is still 0 because no
        // frame has been stepped.
        loader.LoadScene("GameplayScene");
        Assert.Equal(0f, loader.CurrentLoadUnloadProgress);
        Assert.True(_rt.LogSink.Contains("SceneLoader: SceneToUnload is not valid. Still loading the desired scene."));

        var seen = new List<float>();
        bool gameSeenBeforeEnd = false;
        Assert.True(_rt.StepUntil(() =>
        {
            seen.Add(loader.CurrentLoadUnloadProgress);
            // Finding the scene while only the start event is recorded proves that the replaced
            // event comes after the scene exists.
            if (_rt.Scenes.GetSceneByName("GameplayScene") != null && events.Count == 1) gameSeenBeforeEnd = true;
            return events.Count == 2;
        }, 600));
        Assert.Equal(new[] { "start:>GameplayScene", "replaced:>GameplayScene" }, events);
        Assert.True(gameSeenBeforeEnd);
        // Zero samples are dropped as not yet loading. The rest must lie from 0.2 to 1, so the
        // first progress reported is already at least 0.2.
        var loading = seen.Where(p => p > 0f).ToList();
        Assert.NotEmpty(loading);
        Assert.All(loading, p => Assert.InRange(p, 0.2f, 1f));
        Assert.Equal("GameplayScene", _rt.Scenes.GetActiveScene()!.name);
        // The loader sits in the persistent scene, not in Boot where it was created, so it
        // outlives the scenes it swaps.
        Assert.Equal(loader.gameObject.scene, _rt.Scenes.Persistent);
    }

    [Fact]
    public void Reload_UnloadsFullyBeforeLoading_ProgressHalves()
    {
        var loader = Boot();
        loader.LoadScene("GameplayScene");
        int replaced = 0;
        // Attaching after LoadScene is still in time here, since the replaced event waits for
        // frames to be stepped.
        loader.OnSceneReplaced.AddListener((u, l) => replaced++);
        Assert.True(_rt.StepUntil(() => replaced == 1, 600));

        var oldRoot = Objects.Find("GameRoot");
        Assert.NotNull(oldRoot);
        string? unloadedName = null;
        // Added once the first swap is over, so it records only the name that the reload passes.
        loader.OnSceneReplaced.AddListener((u, l) => unloadedName = u);
        loader.LoadScene("GameplayScene", true);
        Assert.Equal("GameplayScene", loader.CurrentSceneName);

        bool newLoadedWhileOldAlive = false;
        var duringUnload = new List<float>();
        var duringLoad = new List<float>();
        // While the old root lives, samples belong to the unload and stay below 0.5; once it is
        // gone they belong to the load and reach 0.5 or more. Two loaded scenes of the same name
        // at one poll would mean the new copy came in before the old one had left.
        Assert.True(_rt.StepUntil(() =>
        {
            var roots = _rt.Scenes.LoadedScenes.Count(s => s.name == "GameplayScene");
            if (roots > 1) newLoadedWhileOldAlive = true;
            if (oldRoot.IsAlive()) duringUnload.Add(loader.CurrentLoadUnloadProgress);
            else duringLoad.Add(loader.CurrentLoadUnloadProgress);
            return replaced == 2;
        }, 600));
        Assert.False(newLoadedWhileOldAlive);
        Assert.Equal("GameplayScene", unloadedName);
        Assert.All(duringUnload, p => Assert.InRange(p, 0f, 0.4999f));
        Assert.Contains(duringLoad, p => p >= 0.5f);
        Assert.True(_rt.LogSink.Lines.All(l => l.Level != LogLevel.Error));
        Assert.Single(_rt.Scenes.LoadedScenes, s => s.name == "GameplayScene");
    }

    [Fact]
    public void SecondRequest_CancelsTheFirst_WithoutItsEndEvent()
    {
        var loader = Boot();
        var replaced = new List<string>();
        loader.OnSceneReplaced.AddListener((u, l) => replaced.Add(l));
        loader.LoadScene("GameplayScene");
        // Three frames put the first load under way, so the second request has to cancel it. The
        // extra second after the swap gives a late event from the first load time to show up.
        _rt.StepFrames(3);
        loader.LoadScene("Other");
        Assert.True(_rt.StepUntil(() => replaced.Count > 0, 600));
        _rt.StepSeconds(1f);
        Assert.Equal(new[] { "Other" }, replaced);
        Assert.Null(_rt.Scenes.GetSceneByName("GameplayScene"));
    }

    [Fact]
    public void ReloadRightAfterBoot_FailsWithInvalidSceneToLoad()
    {
        var loader = Boot();
        var starts = 0;
        loader.OnSceneLoadStart.AddListener((u, l) => starts++);
        // No game scene has been loaded since boot, so there is no name to reload. The start event
        // is still raised once, but the request ends in a logged error and no scene.
        loader.ReloadCurrentGameScene();
        _rt.StepSeconds(1f);
        Assert.Equal(1, starts);
        Assert.True(_rt.LogSink.Contains("SceneLoader: SceneToLoad is not valid"));
        Assert.Null(_rt.Scenes.GetSceneByName("GameplayScene"));
    }

    [Fact]
    public void SingleNonCommonScene_ReplacedAtOnce_WithoutEvents()
    {
        _rt.Scenes.LoadScene("Other");
        var go = new SceneObject("Loose");
        var loader = go.AddComponent<SceneLoader>();
        loader.CommonSceneName = "Boot";
        int events = 0;
        loader.OnSceneLoadStart.AddListener((u, l) => events++);
        // Other is loaded and is not the common scene, so it is swapped inside the call itself:
        // the checks below run without a single frame stepped. Passing false does not block this,
        // as there is a scene to replace.
        loader.LoadScene("GameplayScene", false);
        Assert.NotNull(_rt.Scenes.GetSceneByName("GameplayScene"));
        Assert.Null(_rt.Scenes.GetSceneByName("Other"));
        Assert.Equal(0, events);
    }

    [Fact]
    public void ByIndex_PastTheEnd_DoesNothing_AndKeepsRunningRoutine()
    {
        var loader = Boot();
        int replaced = 0;
        loader.OnSceneReplaced.AddListener((u, l) => replaced++);
        loader.LoadScene(0);
        _rt.StepFrames(2);
        // Index 1 is just past the one-entry list. The call comes two frames into a running load
        // and must return without cancelling it, which the replaced event arriving later confirms.
        loader.LoadScene(1);
        Assert.Null(loader.GetSceneName(1));
        Assert.True(_rt.StepUntil(() => replaced == 1, 600));
    }

    [Fact]
    public void NoForce_WithoutGameScene_Fails()
    {
        var loader = Boot();
        // False insists on a scene to unload. With only Boot loaded the request is logged and
        // dropped, whereas the same call without the argument carries on loading, as the first
        // test shows.
        loader.LoadScene("GameplayScene", false);
        _rt.StepSeconds(1f);
        Assert.True(_rt.LogSink.Contains("SceneLoader: SceneToUnload is not valid"));
        Assert.Null(_rt.Scenes.GetSceneByName("GameplayScene"));
    }

    [Fact]
    public void BootController_LoadsGameplayScene_AndLogsReplaced()
    {
        _rt.Scenes.Register("BootWithController", s =>
        {
            var go = new SceneObject("Loader");
            go.AddComponent<SceneLoader>().CommonSceneName = "BootWithController";
            new SceneObject("Controller").AddComponent<SceneController>();
        });
        _rt.Scenes.LoadScene("BootWithController");
        // The controller starts the load by itself; the test only steps. The message is compared
        // whole, trailing space included, so a name after it would not match.
        Assert.True(_rt.StepUntil(() => _rt.LogSink.Lines.Any(l => l.Message == "Replaced "), 600));
        Assert.Equal("GameplayScene", _rt.Scenes.GetActiveScene()!.name);
    }
}
