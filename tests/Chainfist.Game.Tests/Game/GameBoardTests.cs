using Chainfist.Game.Content.FightLevels;
using Chainfist.Game.Puzzle;
using static Chainfist.Game.Tests.Game.GameFixture;

namespace Chainfist.Game.Tests.Game;

/// <summary>The board on the real game scene: a first board with no chain, presses while pieces pop in, refills.</summary>
public sealed class GameBoardTests
{
    private const DotType F = DotType.FIRE, W = DotType.WATER, E = DotType.EARTH, A = DotType.AIR, S = DotType.STONE;

    /// <summary>No two touching pieces (diagonals included) share a kind.</summary>
    private static M3LevelData DeadBoard() => Board(5, 5,
        F, E, F, E, F,
        W, A, S, A, W,
        F, E, F, E, F,
        W, A, W, A, W,
        F, E, F, E, F);

    private static GameFixture DeadLevel(int seed, bool pressPlay = true)
    {
        var g = new GameFixture(seed, levels: new[] { new FightLevelEntry(Foe("Kenji", 1)) }, boards: new() { DeadBoard() });
        g.Prefs.SetInt("TutorialIndex", 1);
        g.Boot(pressPlay);
        return g;
    }

    [Fact]
    public void TheFirstTurn_OnADeadBoard_IsShuffled_AndTheLevelIsWonThroughThePointer()
    {
        using var g = DeadLevel(5);
        g.WaitPlayerTurn();
        // The fight's first turn raises no turn event: the board itself must be checked when it fills.
        Assert.True(g.Rt.StepUntil(() => g.Grid.HasPossibleChain(), 120), "the dead first board was never shuffled");
        Assert.True(g.Rt.LogSink.Contains("No chain on the board: shuffled the element pieces"));
        Assert.Equal(S, g.At(2, 1).dotType);
        g.Rt.StepSeconds(0.6f);
        g.WaitPlayerTurn();
        g.Enemy.PlayerHealth = 1;
        g.Drag(g.AnyPair());
        g.WaitResult();
        Assert.Equal("COMPLETED", g.ResultText(m => m.m_CompletedTextBar));
    }

    [Fact]
    public void TheBot_ReachesTheResultOfALevelThatOpensDead()
    {
        using var g = new GameFixture(6, levels: new[] { new FightLevelEntry(Foe("Kenji", 300)) }, boards: new() { DeadBoard() });
        var bot = g.Bot(levels: 1);
        g.Boot(pressPlay: false);
        Assert.True(g.Rt.StepUntil(() => bot.Finished, 60 * 200), "the bot never reached the result screen");
        Assert.Equal(1, bot.Won + bot.Lost);
    }

    [Fact]
    public void APress_WhileShuffledPiecesGrowBack_SelectsThePieceUnderTheFinger()
    {
        using var g = DeadLevel(7);
        // Step to the frame of the shuffle, while the changed pieces are still at nothing.
        Assert.True(g.Rt.StepUntil(() => g.Rt.LogSink.Contains("shuffled the element pieces"), 3000));
        var grown = new List<Dot>();
        int shrunk = 0;
        foreach (var d in g.Grid.dots)
        {
            if (!DotTypes.IsElement(d.dotType)) continue;
            if (d.transform.localScale.X < 0.01f) shrunk++;
            else if (d.transform.localScale.X > 0.99f) grown.Add(d);
        }
        Assert.True(shrunk > 0 && grown.Count > 0, $"{shrunk} pieces at nothing, {grown.Count} at full size");

        var selected = new List<Dot>();
        g.Grid.Input.SelectionStarted.AddListener(selected.Add);
        // The last full-size piece in the board's order: every piece still at nothing lies before it in the lists.
        var target = grown[^1];
        var p = g.ScreenOf(target);
        g.Rt.Input.Move(p);
        g.Rt.Input.Down(p);
        g.Rt.Step(1 / 60f);
        g.Rt.Input.Up(p);
        g.Rt.Step(1 / 60f);
        Assert.Equal(new[] { target }, selected);
    }

    [Fact]
    public void ARefilledBottomRow_DropsInFromTheSpawnHeight_NotFromItsCell()
    {
        using var g = new GameFixture(8, levels: new[] { new FightLevelEntry(Foe("Wall", 100000, damage: 1)) },
            boards: new() { Board(5, 1, F, F, F, W, E) });
        g.Prefs.SetInt("TutorialIndex", 1);
        g.Boot();
        g.WaitPlayerTurn();
        var cleared = new[] { g.At(0, 0), g.At(1, 0), g.At(2, 0) };
        g.Drag(cleared);
        Assert.All(cleared, d => Assert.Equal(DotType.EMPTY, d.dotType));
        Assert.True(g.Rt.StepUntil(() => cleared.All(d => d.dotType != DotType.EMPTY), 300), "the row was never refilled");

        // The frame after the refill: each new piece has begun its fall from the top, one frame's worth down.
        g.Rt.Step(1 / 60f);
        foreach (var d in cleared)
        {
            float cell = g.Grid.GetPositionForCoordinates(d.coordinates).Y;
            Assert.True(d.transform.localPosition.Y > cell + 0.8f * (Dot.Y_DOT_SPAWN - cell),
                $"{d} stands at {d.transform.localPosition.Y:0.00}, its cell at {cell:0.00}");
        }
        Assert.True(g.Rt.StepUntil(() => cleared.All(d => !d.isLerping), 120));
        Assert.All(cleared, d => Assert.Equal(g.Grid.GetPositionForCoordinates(d.coordinates).Y, d.transform.localPosition.Y, 3));
    }
}
