/*
 * Tests that stored preferences survive a process being killed in the middle of writing. Each
 * round starts a separate writer program on the same file, follows the numbers it announces on its
 * output, kills it after a random delay and reopens the file. The level found becomes the baseline
 * for the next round, so a loss in any round shows.
 */
using System.Diagnostics;
using System.Globalization;

namespace Chainfist.Engine.Tests.Core;

/// <summary>Kills a process that writes progress at random moments and checks nothing stored is lost.</summary>
public class CrashSafePrefsTests : RuntimeTest
{
    private static string WriterDll()
    {
        var here = Path.GetDirectoryName(typeof(CrashSafePrefsTests).Assembly.Location)!;
        // tests/Chainfist.Engine.Tests/bin/<cfg>/net10.0 → tests/Chainfist.PrefsWriter/bin/<cfg>/net10.0
        var cfgDir = new DirectoryInfo(here);
        // The parent of the framework folder is the configuration; four parents up, past
        // configuration, bin and project, is the tests folder.
        var cfg = cfgDir.Parent!.Name;
        var testsDir = cfgDir.Parent!.Parent!.Parent!.Parent!.FullName;
        return Path.Combine(testsDir, "Chainfist.PrefsWriter", "bin", cfg, cfgDir.Name, "Chainfist.PrefsWriter.dll");
    }

    [Fact]
    public void Killing_the_writer_at_random_moments_never_loses_the_level_reached()
    {
        var dll = WriterDll();
        Assert.True(File.Exists(dll), "writer not built at " + dll);
        var dir = Path.Combine(Path.GetTempPath(), "cf-kill-" + Guid.NewGuid().ToString("N"));
        var file = Path.Combine(dir, "prefs.json");
        // Unset or not a number, the variable leaves 12 rounds.
        int iterations = int.TryParse(Environment.GetEnvironmentVariable("CHAINFIST_KILL_ITERATIONS"), out var n) ? n : 12;
        var rng = new Random(1234);
        int acknowledged = 0;
        try
        {
            for (int i = 0; i < iterations; i++)
            {
                var psi = new ProcessStartInfo("dotnet", $"\"{dll}\" \"{file}\"") { RedirectStandardOutput = true, UseShellExecute = false };
                using var p = Process.Start(psi)!;
                // Starts at the old baseline, so the wait below ends at the first new number, or
                // after ten seconds.
                int lastSeen = acknowledged;
                var reader = new Thread(() =>
                {
                    string? line;
                    while ((line = p.StandardOutput.ReadLine()) != null)
                        if (line.StartsWith("wrote ", StringComparison.Ordinal)) Volatile.Write(ref lastSeen, int.Parse(line[6..], CultureInfo.InvariantCulture));
                });
                reader.Start();
                // Wait for the first write of this run, then let it write for a random while.
                var sw = Stopwatch.StartNew();
                while (Volatile.Read(ref lastSeen) == acknowledged && sw.ElapsedMilliseconds < 10_000) Thread.Sleep(1);
                Thread.Sleep(rng.Next(1, 60));
                p.Kill(entireProcessTree: true); // SIGKILL
                p.WaitForExit();
                // Lines still in the pipe after the kill count as announced, so the reader must
                // drain them before the number is taken.
                reader.Join();
                acknowledged = Volatile.Read(ref lastSeen);

                Rt.LogSink.Clear();
                var store = PreferenceStore.Open(file);
                Assert.Null(store.QuarantinedPath);
                Assert.Empty(Rt.LogSink.Errors);
                int level = store.GetInt("CurrentLevel", -1);
                // Every announced write is on disk; at most the write in flight may be newer.
                Assert.InRange(level, acknowledged, acknowledged + 1);
                acknowledged = level;
            }
            Assert.True(acknowledged > iterations, $"only {acknowledged} writes in {iterations} runs");
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch { }
        }
    }
}
