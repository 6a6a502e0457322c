using Chainfist.Desktop.Cli;
using Chainfist.Desktop.Host;
using Raylib_cs;
using Xunit.Abstractions;

namespace Chainfist.Desktop.Tests;

public class FightersWindowTests(ITestOutputHelper output)
{
    /// <summary>
    /// The fighter viewer through the real 3D pass: both fighters drawn lit where they stand (the left one's
    /// red trunks left of the middle, the right one's amber shirt right of it), over sky and arena, and the
    /// host's drawing allocating nothing in steady frames.
    /// </summary>
    [DisplayFact]
    public void The_3D_pass_draws_both_fighters_lit_on_the_arena()
    {
        var dir = Path.Combine(Path.GetTempPath(), "chainfist-fighters-test-" + Guid.NewGuid().ToString("N"));
        var shot = Path.Combine(dir, "fighters.png");
        try
        {
            var options = new HostOptions { Scene = "Fighters", Frames = 180, ScreenshotPath = shot, ProfileDirectory = dir, Seed = 1, FixedFrame = true, Mute = true };
            var result = HostProgram.Run(options);
            Assert.Equal(0, result.ExitCode);
            Assert.Equal(Path.GetFullPath(shot), result.ScreenshotWritten);
            var image = Raylib.LoadImage(shot);
            try
            {
                Assert.Equal((540, 960), (image.Width, image.Height));
                int red = 0, amber = 0, shades = 0;
                var reds = new HashSet<int>();
                for (int y = 300; y < 700; y += 2)
                    for (int x = 0; x < 540; x += 2)
                    {
                        var c = Raylib.GetImageColor(image, x, y);
                        if (c.R > 140 && c.G < 60 && c.B < 70 && x < 270) { red++; reds.Add(c.R >> 2); }
                        if (c.R > 170 && c.G is > 100 and < 190 && c.B < 60 && x > 270) amber++;
                    }
                // Lit, not flat: the trunks show a range of reds from light to shade.
                shades = reds.Count;
                var sky = Raylib.GetImageColor(image, 270, 5);
                output.WriteLine($"red {red}, amber {amber}, red shades {shades}, sky {sky.R},{sky.G},{sky.B}, host allocated {result.SteadyDrawAllocatedBytes} B");
                Assert.True(red > 300, $"left fighter's trunks: {red} pixels");
                Assert.True(amber > 300, $"right fighter's shirt: {amber} pixels");
                Assert.True(shades >= 4, $"only {shades} shades of red: the fighter looks unlit");
                Assert.True(sky.B > sky.R && sky.B > 150, "sky at the top");
            }
            finally { Raylib.UnloadImage(image); }

            // Without a screenshot (whose frame writes a file), steady frames of the 3D pass allocate nothing,
            // through blows, sparks and reactions.
            // A one-off first use may allocate a little; anything per frame would add up to far more.
            var plain = HostProgram.Run(options with { Frames = 630, ScreenshotPath = null });
            Assert.Equal(0, plain.ExitCode);
            output.WriteLine($"600 steady frames allocated {plain.SteadyDrawAllocatedBytes} B in the host");
            Assert.True(plain.SteadyDrawAllocatedBytes < 1024, $"{plain.SteadyDrawAllocatedBytes} B over 600 frames");
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
