/*
 * Runs the benchmarks from the command line and gathers their results. Main creates every concrete
 * IBench in the assembly, picks those named in the arguments, and passes one shared BenchReport to
 * each in turn. The report prints each line at once and also keeps it in Lines; its static helpers
 * do the statistics and allocation counting for the benches.
 */
using System.Diagnostics;

namespace Chainfist.Bench;

/// <summary>One benchmark; found by reflection, run by name or all together.</summary>
public interface IBench
{
    string Name { get; }
    void Run(BenchReport report);
}

/// <summary>Collects figures as "name: value unit (target …)" lines.</summary>
public sealed class BenchReport
{
    public List<string> Lines { get; } = new();

    /// <summary>
    /// A value of 5 B with target "0" and met false ends in "(target 0, MISSED)". Without a target,
    /// met is not shown.
    /// </summary>
    public void Figure(string name, double value, string unit, string? target = null, bool? met = null)
    {
        var line = $"{name}: {value:0.###} {unit}";
        if (target != null) line += $"  (target {target}{(met == null ? "" : met.Value ? ", met" : ", MISSED")})";
        Lines.Add(line);
        Console.WriteLine(line);
    }

    public void Note(string text) { Lines.Add(text); Console.WriteLine(text); }

    /// <summary>Median and spread (p10…p90) of repeated measurements.</summary>
    public static (double median, double p10, double p90) Spread(IList<double> xs)
    {
        // Sorts a copy, so the caller's list keeps its order. Needs at least one value.
        var s = xs.OrderBy(x => x).ToArray();
        // Nearest rank, without interpolation: for 600 values p10 is index round(59.9) = 60.
        double P(double q) => s[Math.Clamp((int)Math.Round(q * (s.Length - 1)), 0, s.Length - 1)];
        return (P(0.5), P(0.1), P(0.9));
    }

    /// <summary>Bytes allocated on this thread while running the action, divided by the frame count.</summary>
    public static double AllocatedPerCall(int calls, Action body)
    {
        // The counter covers this thread only, so work the body hands to other threads is not
        // included.
        long before = GC.GetAllocatedBytesForCurrentThread();
        body();
        long after = GC.GetAllocatedBytesForCurrentThread();
        return (after - before) / (double)calls;
    }
}

internal static class Program
{
    private static int Main(string[] args)
    {
        // A bench needs a public parameterless constructor to be created here.
        var benches = typeof(Program).Assembly.GetTypes()
            .Where(t => typeof(IBench).IsAssignableFrom(t) && !t.IsInterface && !t.IsAbstract)
            .Select(t => (IBench)Activator.CreateInstance(t)!)
            .OrderBy(b => b.Name, StringComparer.Ordinal)
            .ToList();
        if (args.Contains("--list")) { foreach (var b in benches) Console.WriteLine(b.Name); return 0; }
        // Names match in any letter case, and an empty set means all benches.
        var chosen = args.Where(a => !a.StartsWith("--", StringComparison.Ordinal)).ToHashSet(StringComparer.OrdinalIgnoreCase);
        var report = new BenchReport();
        var sw = Stopwatch.StartNew();
        foreach (var b in benches)
        {
            if (chosen.Count > 0 && !chosen.Contains(b.Name)) continue;
            report.Note($"== {b.Name}");
            // A failing bench is noted in the report and the next ones still run.
            try { b.Run(report); }
            catch (Exception ex) { report.Note($"{b.Name} failed: {ex}"); }
        }
        report.Note($"(bench took {sw.Elapsed.TotalSeconds:0.0} s)");
        return 0;
    }
}
