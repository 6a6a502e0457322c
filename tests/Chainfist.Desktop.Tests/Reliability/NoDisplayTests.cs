/*
 * Covers the choice of whether to open a window at three depths. DisplayProbe.WhyNoWindow is asked
 * with a stubbed X answer, and DisplayProbe.Address is given bare display names, so neither needs
 * a display. The last test starts the built program as a child process without a usable display
 * and checks its standard error, exit code and log, using a temporary profile folder that is
 * deleted afterwards.
 */
using System.Diagnostics;
using Chainfist.Desktop.Host;

namespace Chainfist.Desktop.Tests.Reliability;

/// <summary>A run where no window can open ends with one plain line and a failing exit code, never a crash.</summary>
public class NoDisplayTests
{
    /// <summary>
    /// An empty string counts as unset, even when X would answer. With a named display only a
    /// definite false refuses the window: ":0" with null, cannot tell, still expects an attempt.
    /// </summary>
    public static TheoryData<string?, string?, bool?, string?> Cases() => new()
    {
        // DISPLAY, WAYLAND_DISPLAY, whether X answers (null: cannot tell), why no window (null: try one)
        { null, null, null, "no display is set (DISPLAY is empty)" },
        { "", "", true, "no display is set (DISPLAY is empty)" },
        { null, "wayland-0", null, null },
        { ":97", null, false, "the display ':97' does not answer" },
        { ":0", null, true, null },
        { ":0", null, null, null },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Whether_a_window_is_tried_follows_the_display(string? display, string? wayland, bool? answers, string? why)
    {
        Assert.Equal(why, DisplayProbe.WhyNoWindow(display, wayland, _ => answers));
    }

    [Theory]
    [InlineData(":0", null, 0)]
    [InlineData(":104.0", null, 104)]
    [InlineData("unix:7", null, 7)]
    [InlineData("localhost:10.0", "localhost", 10)]
    [InlineData("example.org:2", "example.org", 2)]
    [InlineData("/private/tmp/launch-x/org.x:0", null, -1)]
    [InlineData("0", null, -1)]
    [InlineData(":x", null, -1)]
    [InlineData(":-1", null, -1)]
    [InlineData(":99999", null, -1)]
    public void A_display_name_says_where_its_server_listens(string display, string? host, int number)
    {
        var at = DisplayProbe.Address(display);
        // A negative number in the data marks a name that must give null, such as ":99999".
        // Otherwise host and number are compared together: "localhost:10.0" gives ("localhost",
        // 10), without the ".0".
        if (number < 0) Assert.Null(at);
        else Assert.Equal((host, number), at);
    }

    [Theory]
    [InlineData("")]
    [InlineData(":7391")]
    public async Task A_window_run_without_a_display_says_so_in_one_line_and_exits_with_1(string display)
    {
        if (!OperatingSystem.IsLinux()) return;
        var profile = Path.Combine(Path.GetTempPath(), "cf-nodisplay-" + Guid.NewGuid().ToString("N"));
        try
        {
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Chainfist.Desktop.dll"), "--profile", profile, "--mute", "--frames", "3" })
                psi.ArgumentList.Add(a);
            psi.Environment["DISPLAY"] = display;
            // An inherited WAYLAND_DISPLAY would be reason enough to try a window, so it is
            // removed.
            psi.Environment.Remove("WAYLAND_DISPLAY");
            using var p = Process.Start(psi)!;
            // Standard output is drained while standard error is awaited; otherwise a full pipe
            // could block the child and hang the test.
            var stdout = p.StandardOutput.ReadToEndAsync();
            string err = await p.StandardError.ReadToEndAsync();
            Assert.True(p.WaitForExit(60_000), "the game did not exit");
            _ = await stdout;
            var lines = err.Split('\n', StringSplitOptions.RemoveEmptyEntries);
            Assert.Equal(1, p.ExitCode);
            var line = Assert.Single(lines);
            Assert.StartsWith("[error] No window can open: ", line, StringComparison.Ordinal);
            Assert.Contains("--headless", line, StringComparison.Ordinal);
            // The prefix is cut off before the search, so the log may introduce the same message
            // differently.
            Assert.Contains(line["[error] ".Length..], File.ReadAllText(Path.Combine(profile, "logs", "chainfist.log")), StringComparison.Ordinal);
        }
        finally { try { Directory.Delete(profile, true); } catch (IOException) { } }
    }
}
