using Chainfist.Desktop.Cli;
using Chainfist.Desktop.Host;
using Raylib_cs;
using Xunit.Abstractions;

namespace Chainfist.Desktop.Tests;

/// <summary>
/// The renderer draws the same picture it drew before it was made faster: a fixed frame of each kind of
/// scene (a fight with the board and the HUD's outlined texts, the engine's 2D showcase, two lit fighters
/// over the arena), rendered through the real window, stays within 1.5% RMSE of a saved reference frame.
/// Small differences in edge filtering pass; a lost outline, a wrong colour or a misplaced mesh does not.
/// </summary>
public class ReferenceFrameTests(ITestOutputHelper output)
{
    private const double MaxRmse = 0.015;

    public static TheoryData<string, string, int, string?> Frames => new()
    {
        { "gameplay.png", HostOptions.DefaultScene, 420, "longest" },
        { "engine-showcase.png", "EngineShowcase", 180, null },
        { "fighters.png", "Fighters", 180, null },
    };

    [DisplayTheory]
    [MemberData(nameof(Frames))]
    public void A_fixed_frame_matches_its_reference(string reference, string scene, int frames, string? autoplay)
    {
        var dir = Path.Combine(Path.GetTempPath(), "chainfist-reference-" + Guid.NewGuid().ToString("N"));
        var shot = Path.Combine(dir, "frame.png");
        try
        {
            var options = new HostOptions
            {
                Scene = scene, Frames = frames, ScreenshotPath = shot, ProfileDirectory = dir, Seed = 1,
                FixedFrame = true, Mute = true, Autoplay = autoplay,
            };
            var result = HostProgram.Run(options);
            Assert.Equal(0, result.ExitCode);
            double rmse = Rmse(Path.Combine(AppContext.BaseDirectory, "ReferenceFrames", reference), shot);
            output.WriteLine($"{reference}: RMSE {rmse:P2}");
            Assert.True(rmse < MaxRmse, $"{reference}: RMSE {rmse:P2} against the reference (at most {MaxRmse:P1})");
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>Root mean square difference of the red, green and blue channels, as a share of full scale.</summary>
    internal static double Rmse(string expectedPath, string actualPath)
    {
        var a = Raylib.LoadImage(expectedPath);
        var b = Raylib.LoadImage(actualPath);
        try
        {
            Assert.Equal((a.Width, a.Height), (b.Width, b.Height));
            double sum = 0;
            for (int y = 0; y < a.Height; y++)
                for (int x = 0; x < a.Width; x++)
                {
                    var ca = Raylib.GetImageColor(a, x, y);
                    var cb = Raylib.GetImageColor(b, x, y);
                    sum += Sq(ca.R - cb.R) + Sq(ca.G - cb.G) + Sq(ca.B - cb.B);
                }
            return Math.Sqrt(sum / (3.0 * a.Width * a.Height));
        }
        finally { Raylib.UnloadImage(a); Raylib.UnloadImage(b); }
    }

    private static double Sq(int d) => d / 255.0 * (d / 255.0);
}

/// <summary>A theory that needs an X display; without one it is skipped with the reason.</summary>
public sealed class DisplayTheoryAttribute : TheoryAttribute
{
    public DisplayTheoryAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "no display: DISPLAY is not set (run the tests under xvfb-run -a to include the window tests)";
    }
}
