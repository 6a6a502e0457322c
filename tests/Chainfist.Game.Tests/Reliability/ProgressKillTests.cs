using System.Diagnostics;
using System.Globalization;
using Chainfist.Engine;
using Chainfist.Game.Fight;
using Xunit.Abstractions;

namespace Chainfist.Game.Tests.Reliability;

/// <summary>
/// Kills (SIGKILL) a process that plays the real game and wins level after level through the level flow's own
/// save path, at random moments, many times over one preference file. After each kill the store must open
/// cleanly with the progress as it was before the level end in flight or as it is after it, never a mix of
/// the two, and never behind the last advance the process announced. CHAINFIST_KILL_ITERATIONS sets the
/// number of kills (CI default 16); the full run is CHAINFIST_KILL_ITERATIONS=300.
/// </summary>
public sealed class ProgressKillTests : IDisposable
{
    private readonly ITestOutputHelper _out;
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "cf-progress-kill-" + Guid.NewGuid().ToString("N"));
    private readonly Runtime _rt = new(1);

    public ProgressKillTests(ITestOutputHelper output)
    {
        _out = output;
        Directory.CreateDirectory(_dir);
    }

    public void Dispose()
    {
        _rt.Dispose();
        try { Directory.Delete(_dir, true); } catch { }
    }

    private static string WriterDll()
    {
        // tests/Chainfist.Game.Tests/bin/<cfg>/net10.0 → tests/Chainfist.ProgressWriter/bin/<cfg>/net10.0
        var here = new DirectoryInfo(Path.GetDirectoryName(typeof(ProgressKillTests).Assembly.Location)!);
        var testsDir = here.Parent!.Parent!.Parent!.Parent!.FullName;
        return Path.Combine(testsDir, "Chainfist.ProgressWriter", "bin", here.Parent!.Name, here.Name, "Chainfist.ProgressWriter.dll");
    }

    [Fact]
    public void Killing_the_game_while_it_stores_progress_never_loses_or_mixes_the_level_reached()
    {
        var dll = WriterDll();
        Assert.True(File.Exists(dll), "the progress writer is not built at " + dll);
        var file = Path.Combine(_dir, "prefs.json");
        int iterations = RunSize.Get("CHAINFIST_KILL_ITERATIONS", 16);
        var rng = new Random(4321);
        // Fresh progress: level number 1, level index 0.
        (int gameplay, int current) acked = (1, 0);
        int levels = 0, advances = 0, caughtInFlight = 0;
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < iterations; i++)
        {
            var psi = new ProcessStartInfo("dotnet", $"\"{dll}\" \"{file}\"") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            using var p = Process.Start(psi)!;
            var seen = acked;
            int lines = 0;
            var gate = new object();
            var reader = new Thread(() =>
            {
                string? line;
                while ((line = p.StandardOutput.ReadLine()) != null)
                {
                    var parts = line.Split(' ');
                    lock (gate)
                    {
                        if (parts[0] == "levels") levels = int.Parse(parts[1], CultureInfo.InvariantCulture);
                        else if (parts[0] == "wrote") { seen = (int.Parse(parts[1], CultureInfo.InvariantCulture), int.Parse(parts[2], CultureInfo.InvariantCulture)); lines++; }
                    }
                }
            });
            reader.Start();
            // Wait for the first advance of this run, then let it go on for a random while.
            var wait = Stopwatch.StartNew();
            while (Volatile.Read(ref lines) == 0 && !p.HasExited && wait.ElapsedMilliseconds < 30_000) Thread.Sleep(1);
            if (p.HasExited) Assert.Fail("the writer stopped by itself: " + p.StandardError.ReadToEnd());
            Thread.Sleep(rng.Next(1, 80));
            p.Kill(entireProcessTree: true);
            p.WaitForExit();
            reader.Join();
            Assert.True(levels > 0, "the writer never said how many levels the game has");
            advances += lines;
            var before = seen;
            var next = (before.gameplay + 1, (before.current + 1) % levels);

            _rt.LogSink.Clear();
            var store = PreferenceStore.Open(file);
            Assert.Null(store.QuarantinedPath);
            Assert.Empty(_rt.LogSink.Errors);
            var stored = (store.GetInt(GameManager.GameplayLevelKey, 1), store.GetInt(GameManager.CurrentLevelKey, 0));
            // The last announced advance is on disk, or the one in flight is there whole.
            Assert.True(stored == before || stored == next,
                $"kill {i}: stored level {stored.Item1} at index {stored.Item2}; the last announced was {before.gameplay} at {before.current}, the one in flight {next.Item1} at {next.Item2}");
            if (stored == next) caughtInFlight++;
            acked = stored;
        }
        _out.WriteLine($"{iterations} kills, {advances} announced advances, {caughtInFlight} kills found the advance in flight on disk, " +
                       $"progress reached level {acked.gameplay} (index {acked.current} of {levels}), {sw.Elapsed.TotalSeconds:0.0} s");
    }
}
