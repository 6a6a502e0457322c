using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Diagnosers;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Loggers;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using BenchmarkDotNet.Toolchains.InProcess.Emit;

namespace Chainfist.Bench.Micro;

/// <summary>
/// The engine's hot pieces on BenchmarkDotNet (a short run, in this process, with the memory diagnoser): the
/// tween engine, the board's clear, fall and refill, and two fighters' animators. Whole-game figures stay in
/// the other benches.
/// </summary>
public sealed class MicroBench : IBench
{
    public string Name => "Micro";

    public void Run(BenchReport report)
    {
        var config = ManualConfig.CreateEmpty()
            .AddJob(Job.ShortRun.WithToolchain(InProcessEmitToolchain.Instance))
            .AddDiagnoser(MemoryDiagnoser.Default)
            .AddColumnProvider(DefaultColumnProviders.Instance)
            .AddLogger(NullLogger.Instance)
            .WithOptions(ConfigOptions.DisableOptimizationsValidator);
        foreach (var type in new[] { typeof(TweenEngineBenchmarks), typeof(BoardBenchmarks), typeof(AnimatorBenchmarks) })
        {
            var summary = BenchmarkRunner.Run(type, config);
            foreach (var r in summary.Reports) Report(report, r);
        }
    }

    private static void Report(BenchReport report, BenchmarkReport r)
    {
        var name = r.BenchmarkCase.Descriptor.WorkloadMethodDisplayInfo;
        if (r.ResultStatistics is not { } s) { report.Note($"{name}: no result ({(r.Success ? "no statistics" : "failed")})"); return; }
        double us = s.Median / 1000.0;
        report.Figure($"{name} (BenchmarkDotNet short run, median; range {s.Min / 1000.0:0.##}…{s.Max / 1000.0:0.##} µs)", us, "µs");
        long? bytes = r.GcStats.GetBytesAllocatedPerOperation(r.BenchmarkCase);
        if (bytes != null) report.Figure($"{name}, bytes allocated per operation", bytes.Value, "B");
    }
}
