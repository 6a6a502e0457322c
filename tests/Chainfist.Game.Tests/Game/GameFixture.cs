using System.Numerics;
using Chainfist.Engine;
using Chainfist.Game.Content.FightLevels;
using Chainfist.Game.Fight;
using Chainfist.Game.Fight.Hud;
using Chainfist.Game.Puzzle;
using Chainfist.Game.Scenes;
using Chainfist.Game.Services;
using Chainfist.Game.Shell.Autoplay;
using Chainfist.Game.Shell.Result;

namespace Chainfist.Game.Tests.Game;

/// <summary>The real game from the boot scene in a headless runtime, with helpers to reach its moments.</summary>
public sealed class GameFixture : IDisposable
{
    public readonly Runtime Rt;
    public readonly PreferenceStore Prefs;

    public GameFixture(int seed = 1, FightLevelEntry[]? levels = null, List<M3LevelData>? boards = null)
    {
        Prefs = PreferenceStore.InMemory();
        Rt = new Runtime(seed, Prefs);
        Rt.Services.Set(new GameplaySceneOptions { LevelsOverride = levels, BoardLevelsOverride = boards });
        Rt.MakeCurrent();
        // Nothing on disk, and an advert that nobody closes closes itself.
        Rt.Services.Set(new SdkSettings { AutoCloseAdSeconds = 1f });
        SceneCatalog.RegisterAll(Rt);
    }

    public void Dispose()
    {
        // Destroy every object for real, so each component's OnDestroy runs as it would when the game quits.
        Rt.MakeCurrent();
        var scenes = new List<Scene>(Rt.Scenes.LoadedScenes) { Rt.Scenes.Persistent };
        foreach (var scene in scenes)
            foreach (var root in scene.Roots.ToArray())
                Objects.DestroyImmediate(root);
        Rt.Dispose();
    }

    /// <summary>Boots and steps until the level's fight has begun its walk to the first stage; then presses Play.</summary>
    public void Boot(bool pressPlay = true)
    {
        Rt.Scenes.LoadScene(BootScene.Name);
        Assert.True(Rt.StepUntil(() => Rt.Services.Get<GameManager>() != null && Rt.Services.Get<FighterGameManager>() != null && Fight.GamePlayStarted, 600), "the game scene never started its level");
        if (pressPlay) PressPlay();
    }

    public void PressPlay()
    {
        Rt.StepSeconds(0.2f);
        Click(Ui.m_PlayButton!);
    }

    public FighterGameManager Fight => Rt.Services.Get<FighterGameManager>()!;
    public GameManager Level => Rt.Services.Get<GameManager>()!;
    public UiManager Ui => Rt.Services.Get<UiManager>()!;
    public MatchGameManager Puzzle => Rt.Services.Get<MatchGameManager>()!;
    public DotsGrid Grid => Puzzle.m_PuzzleBoard!.GetComponent<DotsGrid>()!;
    public PlayerController Player => Fight.m_ClientPlayer!;
    public PlayerController Enemy => Fight.ActivePlayers[1];

    public AutoplayBot Bot(AutoplayMode mode = AutoplayMode.Longest, int levels = 0) => AutoplayBot.Install(Rt, mode, levels);

    public bool BoardReady => Rt.Services.Get<MatchGameManager>() != null && Rt.Services.Get<FighterGameManager>() != null && AutoplayBot.BoardReady(Puzzle, Fight, Grid);

    public void WaitPlayerTurn(int maxFrames = 3000) => Assert.True(Rt.StepUntil(() => BoardReady, maxFrames), "the board never became playable");

    public Dot At(int column, int row) => Grid.GetDotAtCoordinate(new GridCoordinates(column, row))!;

    public Vector2 ScreenOf(Dot d) => Tests.Puzzle.BoardPointer.ScreenOf(d, Puzzle.RenderCam!);

    /// <summary>Press on the first piece, move through the others, release: as a finger would.</summary>
    public void Drag(params Dot[] path) => Tests.Puzzle.BoardPointer.Drag(Rt, Puzzle.RenderCam!, halfway: false, path);

    /// <summary>Any two touching pieces of one element.</summary>
    public Dot[] AnyPair()
    {
        foreach (var a in Grid.dots)
        {
            if (a.dotType is DotType.BREAKABLE or DotType.STONE or DotType.EMPTY) continue;
            foreach (var b in Grid.dots)
                if (a.IsValidNeighbor(b, true, true)) return new[] { a, b };
        }
        throw new InvalidOperationException("no pair on the board");
    }

    public void Click(Button b)
    {
        var (x, y, w, h) = ((RectTransform)b.transform).ScreenRect();
        var p = new Vector2(x + w / 2, y + h / 2);
        Rt.Input.Move(p);
        Rt.Input.Down(p);
        Rt.Step(1 / 60f);
        Rt.Input.Up(p);
        Rt.Step(1 / 60f);
    }

    public bool ResultShown => Rt.Services.Get<UiManager>() != null && Ui.m_GameOverMenu!.gameObject.activeInHierarchy;

    public void WaitResult(int maxFrames = 6000) => Assert.True(Rt.StepUntil(() => ResultShown, maxFrames), "no result screen");

    public string ResultText(Func<GameOverMenu, TextBar?> bar) => bar(Ui.m_GameOverMenu!)!.Text!.text;

    /// <summary>A board of the given kinds, bottom row first.</summary>
    public static M3LevelData Board(int columns, int rows, params DotType[] kinds)
    {
        var level = new M3LevelData { name = "test" };
        level.SetData(kinds.Select(k => new Cell(k)).ToList(), columns, rows);
        return level;
    }

    /// <summary>
    /// A 5 × 4 board: the bottom row five FIRE, above it rows that hold no touching pair of one element, so the
    /// test's chain is the only long one.
    /// </summary>
    public static M3LevelData FireRowBoard()
    {
        const DotType F = DotType.FIRE, W = DotType.WATER, E = DotType.EARTH, A = DotType.AIR, B = DotType.BREAKABLE;
        return Board(5, 4,
            F, F, F, F, F,
            W, E, W, E, W,
            A, B, A, B, A,
            E, W, E, W, E);
    }

    public static FighterEntry Foe(string name, int health, int damage = 20, SuperPowerType power = SuperPowerType.NONE, int powerDamage = 10) =>
        new(name, 1, power, health, damage, powerDamage);
}
