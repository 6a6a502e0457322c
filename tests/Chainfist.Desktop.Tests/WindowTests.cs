/*
 * Runs the desktop host once in a real window and checks what that run leaves behind. The
 * attribute decides whether the test runs at all, by looking for an X display. The test then gives
 * the host a fresh temporary folder for both profile and screenshot, and checks the returned
 * result, the saved settings and finally pixels of the picture, in that order. The pixel positions
 * follow from the window size, so changing one means recomputing the others.
 */
using Chainfist.Desktop.Cli;
using Chainfist.Desktop.Host;
using Raylib_cs;
using Xunit.Abstractions;

namespace Chainfist.Desktop.Tests;

/// <summary>A fact that needs an X display; without one it is skipped with the reason.</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    /// <summary>
    /// xUnit skips a test whose Skip is not null, so leaving it unset lets the test run. An empty
    /// DISPLAY counts as none.
    /// </summary>
    public DisplayFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "no display: DISPLAY is not set (run the tests under xvfb-run -a to include the window test)";
    }
}

public class WindowTests(ITestOutputHelper output)
{
    [DisplayFact]
    public void The_real_window_draws_the_showcase_letterboxed()
    {
        var dir = Path.Combine(Path.GetTempPath(), "chainfist-window-test-" + Guid.NewGuid().ToString("N"));
        var shot = Path.Combine(dir, "frame.png");
        try
        {
            // Wider than portrait, so the game sits between two bars 80 px wide.
            var options = new HostOptions { Scene = "EngineShowcase", Frames = 90, ScreenshotPath = shot, ProfileDirectory = dir, Seed = 1, WindowWidth = 700, WindowHeight = 960 };
            var result = HostProgram.Run(options);
            Assert.Equal(0, result.ExitCode);
            Assert.Equal(90, result.Frames);
            Assert.Equal(Path.GetFullPath(shot), result.ScreenshotWritten);
            // The run's own files went into the profile folder: closing the window recorded its size there.
            var settings = Path.Combine(dir, "settings.json");
            Assert.True(File.Exists(settings), "closing the window wrote no settings.json into the profile folder");
            using (var json = System.Text.Json.JsonDocument.Parse(File.ReadAllText(settings)))
            {
                var window = json.RootElement.GetProperty("window");
                Assert.Equal((700, 960), (window.GetProperty("width").GetInt32(), window.GetProperty("height").GetInt32()));
            }

            // The image lives in unmanaged memory, hence the finally that unloads it even when an
            // assertion fails.
            var image = Raylib.LoadImage(shot);
            try
            {
                Assert.Equal((700, 960), (image.Width, image.Height));
                var colours = new HashSet<int>();
                // Every sixth pixel each way gives 117 × 160 samples.
                for (int y = 0; y < image.Height; y += 6)
                    for (int x = 0; x < image.Width; x += 6)
                    {
                        var c = Raylib.GetImageColor(image, x, y);
                        // Keeps the top five bits of each channel, so near-identical shades count
                        // once: (27, 40, 56) becomes 3, 5, 7 and the key 3239.
                        colours.Add((c.R >> 3) << 10 | (c.G >> 3) << 5 | (c.B >> 3));
                    }
                Assert.True(colours.Count >= 12, $"only {colours.Count} distinct colours: the frame looks blank");

                // The game is 700 - 2 × 80 = 540 px wide and covers x 80 to 619, so x = 20 and x =
                // 690 fall in the bars.
                var leftBar = Raylib.GetImageColor(image, 20, 480);
                var rightBar = Raylib.GetImageColor(image, 690, 480);
                Assert.Equal((0, 0, 0), (leftBar.R, leftBar.G, leftBar.B));
                Assert.Equal((0, 0, 0), (rightBar.R, rightBar.G, rightBar.B));

                var background = Raylib.GetImageColor(image, 84, 955); // the camera's background, bottom-left of the game
                Assert.Equal((0x1B, 0x28, 0x38), (background.R, background.G, background.B));

                // Bar 80 plus half the game's width, 270, is the centre; 150 left of it gives x =
                // 200, at y = 900.
                var button = Raylib.GetImageColor(image, 80 + 270 - 150, 960 - 60); // the orange button, left of its label
                Assert.True(button.R > 190 && button.G is > 90 and < 150 && button.B < 110, $"button pixel is {button.R},{button.G},{button.B}");

                // Drawing a steady frame allocates nothing in the host (the frame that saves the picture is left out).
                Assert.True(result.SteadyDrawAllocatedBytes < 1024, $"the host allocated {result.SteadyDrawAllocatedBytes} B in steady frames");
                var line = $"Window test ran: {result.Frames} frames on DISPLAY={Environment.GetEnvironmentVariable("DISPLAY")}, " +
                           $"{colours.Count} distinct colours, host allocated {result.SteadyDrawAllocatedBytes} bytes in steady frames";
                output.WriteLine(line);
                Console.WriteLine(line);
            }
            finally { Raylib.UnloadImage(image); }
        }
        finally
        {
            // A folder that was never created raises DirectoryNotFoundException, an IOException,
            // so cleanup doesn't hide the real failure.
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
