using System.Diagnostics;
using Chainfist.Engine;
using Chainfist.Game.Puzzle;
using Chainfist.Game.Scenes;
using AudioManager = Chainfist.Game.Shell.Sound.AudioManager;

namespace Chainfist.Bench;

/// <summary>
/// The puzzle board on the real "Puzzle" scene, 7 × 7: cost and allocation of an idle frame and of frames while
/// pieces fall, and the time of one clear, fall and refill with no visuals to create.
/// </summary>
public sealed class BoardBench : IBench
{
    public string Name => "Board";
    private const float Dt = 1f / 60f;

    private static M3LevelData Level()
    {
        var cells = new List<Cell>();
        for (int r = 0; r < 7; r++)
            for (int c = 0; c < 7; c++)
                cells.Add(new Cell((DotType)(1 + (c + 2 * r) % 4)));
        var level = new M3LevelData { name = "bench" };
        level.SetData(cells, 7, 7);
        return level;
    }

    internal static (Runtime rt, DotsGrid grid, MatchGameManager mgr) Board(int seed, bool visuals, bool sounds = true)
    {
        var rt = new Runtime(seed);
        rt.MakeCurrent();
        SceneCatalog.RegisterAll(rt);
        PuzzleScene.Options = new PuzzleBoardOptions { Levels = new() { Level() }, MidHeight = -2.95f };
        PuzzleScene.LevelIndex = 0;
        rt.Scenes.LoadScene("Puzzle");
        PuzzleScene.Options = null;
        PuzzleScene.LevelIndex = -1;
        rt.StepFrames(2);
        var mgr = rt.Services.Get<MatchGameManager>()!;
        if (!visuals) mgr.selectedTheme = new DotsTheme();
        if (!sounds)
        {
            Objects.Destroy(rt.Services.Get<Game.Puzzle.AudioManager>()!.gameObject);
            Objects.Destroy(rt.Services.Get<AudioManager>()!.gameObject);
        }
        var grid = rt.AllComponents<DotsGrid>().Single();
        rt.StepUntil(() => grid.IsSettled, 2000);
        rt.StepFrames(60);
        return (rt, grid, mgr);
    }

    internal static void Close(Runtime rt)
    {
        foreach (var s in rt.Scenes.LoadedScenes.Append(rt.Scenes.Persistent).ToList())
            foreach (var root in s.Roots.ToList()) Objects.Destroy(root);
        rt.Step(Dt);
        rt.Dispose();
    }

    internal static void ClearBottomRow(DotsGrid grid)
    {
        var cs = grid.connectionSystem!;
        cs.activeConnections.Clear();
        for (int c = 0; c < grid.columns; c++) cs.activeConnections.Add(grid.GetDotAtCoordinate(new GridCoordinates(c, 0))!);
        grid.ClearSelectedDots();
    }

    public void Run(BenchReport report)
    {
        report.Note("-- whole scene, music and puzzle sounds playing");
        Frames(report, sounds: true);
        // The engine's audio tick allocates a little per playing source each frame; this is the board alone.
        report.Note("-- board alone (sound players removed)");
        Frames(report, sounds: false);
        // The logic of a clear, fall and refill alone is timed by BenchmarkDotNet in the Micro bench.
    }

    private static void Frames(BenchReport report, bool sounds)
    {
        var (rt, grid, mgr) = Board(5, visuals: true, sounds);
        try
        {
            for (int i = 0; i < 300; i++) rt.Step(Dt);
            var sw = Stopwatch.StartNew();
            double idleBytes = BenchReport.AllocatedPerCall(3000, () => { for (int f = 0; f < 3000; f++) rt.Step(Dt); });
            sw.Stop();
            report.Figure("idle frame (whole runtime step, board scene)", sw.Elapsed.TotalMilliseconds * 1000 / 3000, "µs");
            report.Figure("bytes allocated per idle frame", idleBytes, "B", "0", idleBytes == 0);

            // Falls: clear the bottom row, wait for the last copy (the clear's own frames), then measure every
            // frame while the pieces fall into place.
            long fallBytes = 0; int fallFrames = 0; double fallMs = 0;
            for (int rep = 0; rep < 20; rep++)
            {
                ClearBottomRow(grid);
                rt.StepUntil(() => grid.EmptyDotCount == 0, 600);
                rt.Step(Dt);
                while (!grid.IsSettled && fallFrames < 100000)
                {
                    long before = GC.GetAllocatedBytesForCurrentThread();
                    long t0 = Stopwatch.GetTimestamp();
                    rt.Step(Dt);
                    fallMs += Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                    fallBytes += GC.GetAllocatedBytesForCurrentThread() - before;
                    fallFrames++;
                }
                rt.StepSeconds(0.8f);
            }
            report.Figure("frame while pieces fall (whole runtime step)", fallMs * 1000 / Math.Max(1, fallFrames), "µs");
            report.Figure("bytes allocated per frame while pieces fall", fallBytes / (double)Math.Max(1, fallFrames), "B", "0", fallBytes == 0);
            report.Note($"  ({fallFrames} falling frames over 20 clears)");
        }
        finally { Close(rt); }
    }
}
