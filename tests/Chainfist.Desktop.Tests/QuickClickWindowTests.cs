using System.Diagnostics;
using System.Numerics;
using Chainfist.Desktop.Cli;
using Chainfist.Desktop.Host;
using Chainfist.Engine;
using Chainfist.Game.Shell.Settings;
using PlayerFight;

namespace Chainfist.Desktop.Tests;

/// <summary>A fact that needs an X display and xdotool to press real keys and buttons in it.</summary>
public sealed class XdotoolFactAttribute : FactAttribute
{
    public XdotoolFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "no display: DISPLAY is not set (run the tests under xvfb-run -a)";
        else if (!XdotoolRun.Available)
            Skip = "xdotool is not installed (scripts/setup.sh installs it)";
    }
}

/// <summary>Runs xdotool against the game's window without waiting for it.</summary>
internal static class XdotoolRun
{
    public static bool Available =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => File.Exists(Path.Combine(d, "xdotool")));

    public static Process Start(string arguments) =>
        Process.Start(new ProcessStartInfo("xdotool", arguments) { UseShellExecute = false, RedirectStandardError = true })!;
}

public sealed class QuickClickWindowTests
{
    [XdotoolFact]
    public void A_quick_xdotool_click_on_Play_starts_the_game()
    {
        var dir = Path.Combine(Path.GetTempPath(), "chainfist-quick-click-" + Guid.NewGuid().ToString("N"));
        Process? click = null;
        int clickedAt = -1, startedAt = -1;
        var hooks = new HostHooks
        {
            AfterFrame = (frame, rt) =>
            {
                var ui = UiManager.Instance;
                var menu = ui?.m_MainMenuCanvasGroup;
                if (menu == null || ui!.m_PlayButton == null) return;
                if (click == null && menu.alpha >= 1f && menu.blocksRaycasts && frame > 30)
                {
                    // xdotool's click is a press and a release sent back to back: they arrive within one poll.
                    var (x, y, w, h) = ((RectTransform)ui.m_PlayButton.transform).ScreenRect();
                    int wx = (int)(x + w / 2), wy = (int)(rt.Screen.Height - (y + h / 2));
                    click = XdotoolRun.Start($"search --name ^Chainfist$ mousemove --window %1 {wx} {wy} click 1");
                    clickedAt = frame;
                }
                if (click != null && startedAt < 0 && !menu.blocksRaycasts)
                {
                    startedAt = frame;
                    GameShell.Of(rt)?.RequestQuit();
                }
            },
        };
        try
        {
            var options = new HostOptions { Frames = 1500, Mute = true, Seed = 3, ProfileDirectory = dir };
            var result = HostProgram.Run(options, hooks);
            Assert.Equal(0, result.ExitCode);
            Assert.True(clickedAt > 0, "the main menu never became ready for the click");
            click!.WaitForExit(5000);
            Assert.True(click.ExitCode == 0, "xdotool failed: " + click.StandardError.ReadToEnd());
            Assert.True(startedAt > 0, $"Play ignored the quick click made at frame {clickedAt} ({result.Frames} frames run)");
        }
        finally
        {
            click?.Dispose();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
