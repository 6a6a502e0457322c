using System.Diagnostics;
using System.Globalization;
using Chainfist.Desktop.Cli;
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
            // A process of its own, as a player starts the game: nothing left behind by other tests in this one.
            var psi = new ProcessStartInfo(Path.Combine(AppContext.BaseDirectory, "Chainfist.Desktop"))
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            foreach (var a in new[] { "--scene", scene, "--frames", frames.ToString(CultureInfo.InvariantCulture), "--screenshot", shot,
                                      "--profile", dir, "--seed", "1", "--fixed-frame", "--mute" })
                psi.ArgumentList.Add(a);
            if (autoplay != null) { psi.ArgumentList.Add("--autoplay"); psi.ArgumentList.Add(autoplay); }
            using (var p = Process.Start(psi)!)
            {
                var err = p.StandardError.ReadToEndAsync();
                var outText = p.StandardOutput.ReadToEnd();
                Assert.True(p.WaitForExit(120_000), "the game did not finish its frames in two minutes");
                Assert.True(p.ExitCode == 0, $"the game exited {p.ExitCode}: {outText}\n{err.Result}");
            }
            double rmse = Rmse(Path.Combine(AppContext.BaseDirectory, "ReferenceFrames", reference), shot);
            output.WriteLine($"{reference}: RMSE {rmse:P2}");
            if (rmse >= MaxRmse)
            {
                // Kept beside the test's binaries, to be looked at next to the reference.
                var kept = Path.Combine(AppContext.BaseDirectory, "ReferenceFrames", "failed-" + reference);
                File.Copy(shot, kept, overwrite: true);
                Assert.Fail($"{reference}: RMSE {rmse:P2} against the reference (at most {MaxRmse:P1}); this frame is in {kept}");
            }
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
