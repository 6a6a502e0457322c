/*
 * Runs the real game with the desktop shell attached and works both through clicks and key
 * presses. xUnit builds a new instance for each test, so each has its own world, and the
 * constructor attaches the shell before any scene loads, which lets it follow the very first load.
 * One test goes from the loading bar to the menu and its settings panel; the other goes through
 * pause and settings to a confirmed reset and the reload that follows.
 */
using Chainfist.Engine;
using Chainfist.Game.Fight;
using Chainfist.Game.Scenes;
using Chainfist.Game.Shell.Settings;

namespace Chainfist.Game.Tests.Game;

/// <summary>The desktop shell around the real game: the main menu's settings button, the loading bar, pause and reset.</summary>
public sealed class ShellInGameTests : IDisposable
{
    private readonly GameFixture _g = new(seed: 4);
    private readonly GameShell _shell;

    public ShellInGameTests() { _shell = GameShell.Ensure(_g.Rt); }
    public void Dispose() => _g.Dispose();

    [Fact]
    public void The_boot_load_shows_the_loading_bar_and_the_main_menus_settings_button_opens_the_panel()
    {
        _g.Rt.Scenes.LoadScene(BootScene.Name);
        var seen = new List<float>();
        Assert.True(_g.Rt.StepUntil(() =>
        {
            if (_shell.Loading.Showing) seen.Add(_shell.Loading.Shown);
            // The last condition stops the wait from ending before the bar has been seen; the
            // others require it to be hidden again with a game behind it.
            return _g.Rt.Services.Get<GameManager>() != null && !_shell.Loading.Showing && seen.Count > 0;
        }, 600));
        Assert.Contains(seen, p => p >= 0.2f); // the first load's progress is clamped to 0.2 and up
        _g.Rt.StepSeconds(0.5f);
        Assert.False(_shell.Loading.gameObject.activeInHierarchy);

        var menuButton = _g.Ui.m_MainMenuCanvasGroup!.transform.Find("SettingsButton")!.gameObject.GetComponent<Button>()!;
        _g.Click(menuButton);
        Assert.True(_shell.Settings.IsOpen);
        _g.Click(_shell.Settings.BackButton);
        Assert.False(_shell.Settings.IsOpen);
        // The menu goes on as before: PLAY starts the level.
        _g.Click(_g.Ui.m_PlayButton!);
        _g.Rt.StepSeconds(0.6f);
        Assert.False(_g.Ui.m_MainMenuCanvasGroup.blocksRaycasts);
    }

    [Fact]
    public void Reset_in_the_game_clears_progress_and_loads_the_game_scene_afresh_at_level_1()
    {
        _g.Prefs.SetInt("CurrentLevel", 3);
        _g.Prefs.SetInt("GameplayLevel", 9);
        _g.Boot(pressPlay: false);
        // Kept to prove later that the reset built a new scene and destroyed this one.
        var before = _g.Rt.Services.Get<GameManager>();
        Assert.Equal(9, _g.Prefs.GetInt("GameplayLevel", 1));

        _g.Rt.Input.Cancel();
        KeyboardInput.Of(_g.Rt).Press("Escape");
        // The key press is acted on during a step, so the pause can only be seen after one.
        _g.Rt.Step(1 / 60f);
        Assert.True(_shell.Pause.IsPaused);
        _g.Click(_shell.Pause.SettingsButton);
        _g.Click(_shell.Settings.ResetButton);
        // Pressing reset only asks; progress is cleared by this second click, which also lifts the
        // pause.
        _g.Click(_shell.Settings.ConfirmResetButton);
        Assert.False(_shell.Pause.IsPaused);
        // The key is removed, not set to 1, so later reads with a fallback of 1 start from level
        // 1.
        Assert.False(_g.Prefs.HasKey("GameplayLevel"));

        Assert.True(_g.Rt.StepUntil(() => _g.Rt.Services.Get<GameManager>() != null && !ReferenceEquals(_g.Rt.Services.Get<GameManager>(), before) && !_shell.Loading.Showing, 600),
            "the game scene was not loaded afresh");
        Assert.False(before.IsAlive());
        Assert.Equal(1, _g.Prefs.GetInt("GameplayLevel", 1));
    }
}
