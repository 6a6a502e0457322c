using System.Numerics;
using Chainfist.Engine;
using Chainfist.Game.Puzzle;
using Chainfist.Game.Scenes;

namespace Chainfist.Game.Tests.Puzzle;

/// <summary>
/// The real "Puzzle" scene in a headless runtime, with helpers to find pieces and drag across them through the
/// input model in screen pixels.
/// </summary>
public sealed class PuzzleRig : IDisposable
{
    public readonly Runtime Rt;
    public MatchGameManager Mgr { get; private set; } = null!;
    public DotsGrid Grid { get; private set; } = null!;
    public ConnectionSystem Cs { get; private set; } = null!;
    public Camera Cam { get; private set; } = null!;

    public PuzzleRig(int seed, List<M3LevelData>? levels = null, int level = 0, bool loadScene = true)
    {
        Rt = new Runtime(seed);
        Rt.MakeCurrent();
        if (!loadScene) return;
        SceneCatalog.RegisterAll(Rt);
        PuzzleScene.Options = levels == null ? null : new PuzzleBoardOptions { Levels = levels, MidHeight = -2.95f };
        PuzzleScene.LevelIndex = level;
        try
        {
            Rt.Scenes.LoadScene("Puzzle");
            Rt.StepFrames(2);
        }
        finally
        {
            PuzzleScene.Options = null;
            PuzzleScene.LevelIndex = -1;
        }
        Mgr = Rt.Services.Get<MatchGameManager>()!;
        Grid = Rt.AllComponents<DotsGrid>().Single();
        Cs = Grid.GetComponent<ConnectionSystem>()!;
        Cam = Mgr.RenderCam!;
    }

    /// <summary>A board of the given kinds, bottom row first (the level asset's order).</summary>
    public static M3LevelData Level(int columns, int rows, params int[] kinds)
    {
        var level = new M3LevelData { name = "test" };
        level.SetData(kinds.Select(k => new Cell((DotType)k)).ToList(), columns, rows);
        return level;
    }

    public bool Settled => Grid.dots.Count > 0 && Grid.dots.All(d => !d.isLerping && d.AllPositionstoGotoAct.Count == 0);

    /// <summary>The board slides in (0.5 s), fills and every piece comes to rest.</summary>
    public void WaitFilled()
    {
        Assert.True(Rt.StepUntil(() => Settled, 2000), "board never settled");
        Rt.StepSeconds(0.4f);
    }

    public Dot At(int column, int row) => Grid.GetDotAtCoordinate(new GridCoordinates(column, row))!;

    public Vector2 ScreenOf(Dot d) => BoardPointer.ScreenOf(d, Cam);

    /// <summary>Press on the first piece, move through the others (with a point halfway), release.</summary>
    public void Drag(params Dot[] path) => BoardPointer.Drag(Rt, Cam, halfway: true, path);

    public void Press(Dot d)
    {
        var p = ScreenOf(d);
        Rt.Input.Move(p);
        Rt.Input.Down(p);
        Rt.Step(1 / 60f);
    }

    public void Enter(Dot d)
    {
        Rt.Input.Move(ScreenOf(d));
        Rt.Step(1 / 60f);
    }

    public void Release()
    {
        Rt.Input.Up(Rt.Input.Position);
        Rt.Step(1 / 60f);
    }

    public List<Dot> Chain => Cs.activeConnections;

    /// <summary>Clips played since the history was last cleared, with volume and pitch.</summary>
    public List<(string clip, float volume, float pitch)> Played(string clip) =>
        Rt.Audio.History.Where(h => h.clip == clip).Select(h => (h.clip, h.volume, h.pitch)).ToList();

    public string Log => string.Join("\n", Rt.LogSink.Lines.Select(l => l.Message));

    public void Dispose()
    {
        var scenes = Rt.Scenes.LoadedScenes.ToList();
        scenes.Add(Rt.Scenes.Persistent);
        foreach (var s in scenes)
            foreach (var root in s.Roots.ToList())
                Objects.Destroy(root);
        Rt.Step(1 / 60f);
        Rt.Dispose();
    }
}
