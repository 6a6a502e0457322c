/*
 * Plays the real windowed game up to the first fight turn, takes a screenshot and counts pixels of
 * the expected colours in it. An AfterFrame hook drives the run from inside: it clicks the play
 * button once, waits for the YOUR TURN callout, captures the window a little later and asks the
 * shell to quit. The hook shares its progress with the test through captured locals, and the image
 * is examined only after HostProgram.Run has returned.
 */
using System.Numerics;
using Chainfist.Desktop.Cli;
using Chainfist.Desktop.Host;
using Chainfist.Engine;
using Chainfist.Game.Fight.Hud;
using Chainfist.Game.Shell.Settings;
using Raylib_cs;

namespace Chainfist.Desktop.Tests;

public class FightCalloutWindowTests
{
    /// <summary>
    /// Through the real window: the first turn's "YOUR TURN" is drawn in its colour over the fighters, and the
    /// pause button in the top-right corner.
    /// </summary>
    [DisplayFact]
    public void The_first_turn_is_called_out_in_the_window_over_the_fighters()
    {
        var dir = Path.Combine(Path.GetTempPath(), "chainfist-callout-test-" + Guid.NewGuid().ToString("N"));
        var shot = Path.Combine(dir, "callout.png");
        bool pressed = false, taken = false;
        // Game time at which the callout was first seen; negative means not seen yet.
        float readyAt = -1f;
        var hooks = new HostHooks
        {
            AfterFrame = (n, rt) =>
            {
                if (taken) return;
                var ui = rt.Services.Get<UiManager>();
                if (!pressed && ui.IsAlive() && n > 40)
                {
                    var (x, y, w, h) = ((RectTransform)ui!.m_PlayButton!.transform).ScreenRect();
                    var p = new Vector2(x + w / 2, y + h / 2);
                    // Down and up in the same frame make one click at the button's centre. The
                    // early return leaves the search for the callout to later frames.
                    rt.Input.Move(p); rt.Input.Down(p); rt.Input.Up(p);
                    pressed = true;
                    return;
                }
                var callouts = Objects.FindObjectOfType<FightCallouts>();
                if (readyAt < 0f && callouts?.Showing == FightCallouts.YourTurn) readyAt = rt.Time.Time;
                // Counted on the runtime's clock, so the wait of 0.4 seconds does not depend on
                // how fast the machine draws.
                if (readyAt >= 0f && rt.Time.Time - readyAt > 0.4f)
                {
                    Directory.CreateDirectory(dir);
                    Screenshots.CaptureWindow(shot);
                    taken = true;
                    GameShell.Of(rt)!.RequestQuit();
                }
            },
        };
        try
        {
            // 1500 frames is only the upper bound. If the callout never shows, the run ends there
            // and the taken check fails instead of the test hanging.
            var options = new HostOptions { Frames = 1500, ProfileDirectory = dir, Seed = 1, FixedFrame = true, Mute = true, MaxFps = 0 };
            var result = HostProgram.Run(options, hooks);
            Assert.Equal(0, result.ExitCode);
            Assert.True(taken, "YOUR TURN never showed");
            var image = Raylib.LoadImage(shot);
            try
            {
                Assert.Equal((540, 960), (image.Width, image.Height));
                // The callout's light blue, in the band where the word stands (canvas 1230 of 1920 from the bottom).
                int blue = 0;
                // Image rows count from the top: (1920 - 1230) / 2 = 345 at half the canvas size,
                // inside rows 300 to 399. Every second column is sampled, so the count is about
                // half the real number of pixels.
                for (int y = 300; y < 400; y++)
                    for (int x = 40; x < 500; x += 2)
                    {
                        var c = Raylib.GetImageColor(image, x, y);
                        if (Math.Abs(c.R - 0x7F) < 30 && Math.Abs(c.G - 0xD8) < 30 && c.B > 0xD0) blue++;
                    }
                Assert.True(blue > 1500, $"only {blue} pixels of the callout's colour where YOUR TURN should stand");
                // The pause button's two white bars, top right.
                int white = 0;
                // The square holds 50 × 50 = 2500 pixels, so the bars must fill more than a tenth
                // of it.
                for (int y = 15; y < 65; y++)
                    for (int x = 475; x < 525; x++)
                    {
                        var c = Raylib.GetImageColor(image, x, y);
                        if (c.R > 235 && c.G > 235 && c.B > 235) white++;
                    }
                Assert.True(white > 250, $"only {white} white pixels where the pause button's bars should be");
            }
            finally { Raylib.UnloadImage(image); }
        }
        finally
        {
            // A run that failed before the folder was made ends here too: the missing-directory
            // exception is an IOException.
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
