/*
 * Checks that the shell's loading bar follows the SceneLoader's progress and goes away when the
 * load ends or stalls. The constructor registers two small scenes, ensures the shell, loads Boot
 * and steps one frame, after which the tests fetch the loader from the services. Each test then
 * starts a load and steps the runtime to watch the bar.
 */
using Chainfist.Engine;
using Chainfist.Game.Shell.SceneLoading;
using Chainfist.Game.Shell.Settings;

namespace Chainfist.Game.Tests.Shell;

public sealed class LoadingBarTests : IDisposable
{
    private readonly Runtime _rt = new(1);
    private readonly GameShell _shell;

    public LoadingBarTests()
    {
        _rt.Scenes.Register("Boot", _ =>
        {
            var l = new SceneObject("Loader").AddComponent<SceneLoader>();
            l.CommonSceneName = "Boot";
        });
        _rt.Scenes.Register("GameplayScene", s => { _ = new SceneObject("GameRoot"); });
        _shell = GameShell.Ensure(_rt);
        _rt.Scenes.LoadScene("Boot");
        _rt.Step(1 / 60f);
    }

    public void Dispose() => _rt.Dispose();

    private LoadingBar Bar => _shell.Loading;

    [Fact]
    public void The_bar_shows_the_loaders_progress_while_a_scene_loads_then_leaves()
    {
        var loader = _rt.Services.Get<SceneLoader>()!;
        // The first load, then a restart of the game scene: both go through the bar.
        for (int round = 0; round < 2; round++)
        {
            bool replaced = false;
            Action<string, string> onReplaced = (_, _) => replaced = true;
            loader.OnSceneReplaced += onReplaced;
            loader.LoadScene("GameplayScene");
            _rt.Step(1 / 60f);
            Assert.True(Bar.Showing);
            Assert.True(Bar.gameObject.activeInHierarchy);
            var shown = new List<float>();
            // The frame in which the scene is replaced returns before sampling, so shown holds
            // values from the load itself. The limit of 600 ends a load that never finishes.
            Assert.True(_rt.StepUntil(() =>
            {
                if (replaced) return true;
                // Drawn each frame from the value the loader reached in that frame.
                Assert.Equal(loader.CurrentLoadUnloadProgress, Bar.Shown, 2);
                shown.Add(Bar.Shown);
                return false;
            }, 600));
            // Each round has its own flag and handler, so the old handler is removed before the
            // next load.
            loader.OnSceneReplaced -= onReplaced;
            Assert.True(shown.Max() >= 0.5f, $"the bar reached only {shown.Max()}");
            Assert.True(shown.Distinct().Count() >= 3, "the bar did not move");
            for (int i = 1; i < shown.Count; i++) Assert.True(shown[i] >= shown[i - 1], "the bar went back");
            // The percentage is rounded down, so 0.509 reads 50%.
            Assert.Equal(Bar.Percent.text, ((int)MathF.Floor(Bar.Shown * 100f)) + "%");

            _rt.Step(1 / 60f);
            Assert.False(Bar.Showing);
            // Showing turns false at once, but the object stays active while it fades, hence the
            // wait a little beyond the fade time.
            _rt.StepSeconds(LoadingBar.FadeSeconds + 0.05f);
            Assert.False(Bar.gameObject.activeInHierarchy);
        }
        Assert.NotNull(_rt.Scenes.GetSceneByName("GameplayScene"));
    }

    [Fact]
    public void A_load_that_fails_without_an_end_event_does_not_leave_the_bar_up()
    {
        var loader = _rt.Services.Get<SceneLoader>()!;
        // A blank scene name starts a load that raises no end event, so the bar has to give up by
        // itself after StallSeconds.
        loader.LoadScene(" ");
        _rt.Step(1 / 60f);
        Assert.True(Bar.Showing);
        _rt.StepSeconds(LoadingBar.StallSeconds + 0.5f);
        Assert.False(Bar.Showing);
        Assert.True(_rt.LogSink.Contains("the scene loader stopped without reporting the end"));
    }
}
