/*
 * Plays the real game window through xdotool, so clicks and keys reach the game as an X display
 * delivers them. Each test hands HostProgram.Run an AfterFrame hook that reads the game's state
 * after a frame and starts an xdotool process once the screen is ready for it. The hook does not
 * wait for that process, because the game must go on running frames to receive the input. Local
 * variables captured by the hook carry what happened to the assertions, which run after the window
 * has closed. A run ends when the hook requests a quit or when its frame limit is reached, and its
 * temporary profile folder is then deleted.
 */
using System.Diagnostics;
using System.Numerics;
using Chainfist.Desktop.Cli;
using Chainfist.Desktop.Host;
using Chainfist.Engine;
using Chainfist.Game.Fight;
using Chainfist.Game.Fight.Hud;
using Chainfist.Game.Puzzle;
using Chainfist.Game.Shell.Autoplay;
using Chainfist.Game.Shell.Settings;

namespace Chainfist.Desktop.Tests;

/// <summary>A fact that needs an X display and xdotool to press real keys and buttons in it.</summary>
public sealed class XdotoolFactAttribute : FactAttribute
{
    public XdotoolFactAttribute()
    {
        // Setting Skip in the constructor makes the runner report the test as skipped instead of
        // failed. The display is checked first, so its reason is shown when both are missing.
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

    /// <summary>A point of the window (pixels from its top-left) as xdotool's screen coordinates "X Y".</summary>
    public static string OnScreen(Vector2 window)
    {
        // The window's position exists only while the window is open, so this is called from
        // inside a frame hook.
        var p = Raylib_cs.Raylib.GetWindowPosition();
        // The casts drop fractions: a window at (100, 50) and a point at (270.5, 40) give "370
        // 90".
        return $"{(int)(p.X + window.X)} {(int)(p.Y + window.Y)}";
    }

    /// <summary>
    /// The caller owns the process and must dispose it. Standard error is redirected so that a
    /// failed assertion can quote it.
    /// </summary>
    public static Process Start(string arguments) =>
    Process.Start(new ProcessStartInfo("xdotool", arguments) { UseShellExecute = false, RedirectStandardError = true })!;
}

public sealed class QuickClickWindowTests
{
    [XdotoolFact]
    public void A_quick_xdotool_click_on_Play_starts_the_game()
    {
        var dir = Path.Combine(Path.GetTempPath(), "chainfist-quick-click-" + Guid.NewGuid().ToString("N"));
        // The hook writes these and the assertions read them; null and -1 mean that the step has
        // not happened.
        Process? click = null;
        int clickedAt = -1, startedAt = -1;
        bool paused = false;
        var hooks = new HostHooks
        {
            AfterFrame = (frame, rt) =>
            {
                var ui = rt.Services.Get<UiManager>();
                var menu = ui?.m_MainMenuCanvasGroup;
                if (menu == null || ui!.m_PlayButton == null) return;
                // Ready when a click at its centre would reach PLAY (the loading bar and any pause are gone).
                if (click == null && menu.alpha >= 1f && frame > 30 && ButtonFocus.Of(rt).CanFocus(ui.m_PlayButton))
                {
                    // xdotool's click is a press and a release sent back to back: they arrive within one poll.
                    var (x, y, w, h) = ((RectTransform)ui.m_PlayButton.transform).ScreenRect();
                    // The rectangle's y is measured from the bottom of the screen and the window's
                    // from the top, so the centre is flipped. On a screen 960 high, y = 100 and h
                    // = 60 put it 130 above the bottom, which is 830 below the top.
                    var at = XdotoolRun.OnScreen(new Vector2(x + w / 2, rt.Screen.Height - (y + h / 2)));
                    click = XdotoolRun.Start($"mousemove {at} click 1");
                    clickedAt = frame;
                }
                // Kept only to explain a failure: a pause after the click is mentioned in the last
                // assertion's message.
                if (click != null && GameShell.Of(rt)?.Pause.IsPaused == true) paused = true;
                // A menu that no longer blocks raycasts is taken as the sign that Play worked. The
                // check on startedAt keeps the first such frame and requests the quit once.
                if (click != null && startedAt < 0 && !menu.blocksRaycasts)
                {
                    startedAt = frame;
                    GameShell.Of(rt)?.RequestQuit();
                }
            },
        };
        try
        {
            // The frame limit ends the run even when the click is ignored, so a failure reaches
            // the assertions instead of hanging.
            var options = new HostOptions { Frames = 1500, Mute = true, Seed = 3, ProfileDirectory = dir };
            var result = HostProgram.Run(options, hooks);
            Assert.Equal(0, result.ExitCode);
            Assert.True(clickedAt > 0, "the main menu never became ready for the click");
            // ExitCode throws while a process is still running, so xdotool gets up to five seconds
            // to end first.
            click!.WaitForExit(5000);
            Assert.True(click.ExitCode == 0, "xdotool failed: " + click.StandardError.ReadToEnd());
            Assert.True(startedAt > 0, $"Play ignored the quick click made at frame {clickedAt} ({result.Frames} frames run{(paused ? ", the game paused after it" : "")})");
        }
        finally
        {
            click?.Dispose();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}

/// <summary>The real window on keys alone: xdotool types Enter on the menu and draws a chain with the board cursor.</summary>
public sealed class KeyPlayWindowTests
{
    /// <summary>
    /// Gives the key for one step of the board cursor, where dy = 1 is a higher row. The last arm
    /// serves (1, -1) but also catches any other pair, so callers must pass a step to one of the
    /// eight neighbours.
    /// </summary>
    private static string KeyOf(int dx, int dy) => (dx, dy) switch
    {
        (0, 1) => "Up",
        (0, -1) => "Down",
        (-1, 0) => "Left",
        (1, 0) => "Right",
        (-1, 1) => "q",
        (1, 1) => "e",
        (-1, -1) => "z",
        _ => "c",
    };

    [XdotoolFact]
    public void Keys_typed_into_the_window_press_Play_and_draw_a_chain_with_the_cursor()
    {
        var dir = Path.Combine(Path.GetTempPath(), "chainfist-key-window-" + Guid.NewGuid().ToString("N"));
        var shot = Path.Combine(dir, "cursor.png");
        var running = new List<Process>();
        // Phase 0 waits for the menu, 1 for a playable board, 2 for the chain to be cleared, and 3
        // is done. It only moves forward, so each set of keys is sent once.
        int phase = 0, cleared = -1;
        List<Dot>? path = null;
        string? why = null;
        var hooks = new HostHooks
        {
            AfterFrame = (frame, rt) =>
            {
                var ui = rt.Services.Get<UiManager>();
                var menu = ui?.m_MainMenuCanvasGroup;
                var puzzle = rt.Services.Get<MatchGameManager>();
                if (menu == null || puzzle == null) return;
                if (phase == 0 && frame > 30 && menu.alpha >= 1f)
                {
                    // The first Enter shows the focus on PLAY, the second presses it.
                    // Keys go to the window under the pointer (a virtual display has no window manager to give focus).
                    var centre = XdotoolRun.OnScreen(new Vector2(rt.Screen.Width / 2f, 40f));
                    running.Add(XdotoolRun.Start($"mousemove {centre} sleep 0.2 key --delay 250 Return Return"));
                    phase = 1;
                }
                var grid = puzzle.m_PuzzleBoard?.GetComponent<DotsGrid>();
                var fight = rt.Services.Get<FighterGameManager>();
                if (phase == 1 && grid != null && fight.IsAlive() && AutoplayBot.BoardReady(puzzle, fight!, grid))
                {
                    var cursor = grid.GetComponent<BoardCursor>()!;
                    path = PairFrom(grid);
                    if (path == null) { why = "no pair on the board"; GameShell.Of(rt)?.RequestQuit(); return; }
                    var keys = new List<string>();
                    int c = cursor.Cell.column, r = cursor.Cell.row;
                    // Plans one key per step, diagonally while both axes differ. From column 2,
                    // row 2 to column 4, row 3 it gives "e" and then "Right".
                    while (c != path[0].coordinates.column || r != path[0].coordinates.row)
                    {
                        int dx = Math.Sign(path[0].coordinates.column - c), dy = Math.Sign(path[0].coordinates.row - r);
                        keys.Add(KeyOf(dx, dy));
                        c += dx; r += dy;
                    }
                    // With the cursor already on the first dot there is nothing to press, and the
                    // key command is left out rather than sent without keys.
                    string moves = keys.Count > 0 ? "key --delay 150 " + string.Join(" ", keys) + " " : "";
                    string step = KeyOf(path[1].coordinates.column - path[0].coordinates.column, path[1].coordinates.row - path[0].coordinates.row);
                    // Space stays down while the step key extends the chain to the second dot, and
                    // its release ends the chain. The 0.6 second hold leaves frames in which the
                    // picture below can be taken.
                    running.Add(XdotoolRun.Start($"{moves}keydown space sleep 0.3 key {step} sleep 0.6 keyup space"));
                    phase = 2;
                }
                // The picture needs both dots in the chain, which is true only before space is
                // released. The file's existence stops later frames from taking it again.
                if (phase == 2 && cursor(rt)?.Chaining == true && path != null && puzzle.seizeInput == false && grid != null
                    && grid.GetComponent<ConnectionSystem>()!.activeConnections.Count == 2 && !File.Exists(shot))
                    Screenshots.CaptureWindow(shot);
                // Seized input after the keys were sent is read as the board having accepted the
                // chain.
                if (phase == 2 && puzzle.seizeInput)
                {
                    cleared = frame;
                    phase = 3;
                    GameShell.Of(rt)?.RequestQuit();
                }
            },
        };
        try
        {
            var options = new HostOptions { Frames = 3000, Mute = true, Seed = 3, ProfileDirectory = dir };
            var result = HostProgram.Run(options, hooks);
            Assert.Equal(0, result.ExitCode);
            // Checked before the phase, because a board without a pair also leaves the phase at 1
            // and would otherwise be reported as keys that never worked.
            Assert.Null(why);
            Assert.True(phase >= 2, $"the keys never started the level (phase {phase}, {result.Frames} frames)");
            Assert.True(cleared > 0, $"the chain drawn with the keys was not cleared ({result.Frames} frames)");
            Assert.True(File.Exists(shot), "no picture of the cursor drawing the chain was taken");
            // When this variable names a folder, the picture is copied there before the clean-up
            // below deletes it.
            var keep = Environment.GetEnvironmentVariable("CHAINFIST_KEEP_PICTURES");
            if (!string.IsNullOrEmpty(keep)) File.Copy(shot, Path.Combine(keep, "key-chain-window.png"), true);
        }
        finally
        {
            foreach (var p in running) { try { p.WaitForExit(3000); } catch (InvalidOperationException) { } p.Dispose(); }
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }

        static BoardCursor? cursor(Runtime rt) =>
            rt.Services.Get<MatchGameManager>()?.m_PuzzleBoard?.GetComponent<BoardCursor>();
    }

    /// <summary>
    /// Returns the first two dots that can be joined, in the order they are to be drawn, or null
    /// when there are none. The type check covers only the starting dot; the second is judged by
    /// IsValidNeighbor alone.
    /// </summary>
    private static List<Dot>? PairFrom(DotsGrid grid)
    {
        foreach (var a in grid.dots)
        {
            if (a.dotType is DotType.BREAKABLE or DotType.STONE or DotType.EMPTY) continue;
            foreach (var b in grid.dots)
                if (a.IsValidNeighbor(b, false, true)) return new List<Dot> { a, b };
        }
        return null;
    }
}
