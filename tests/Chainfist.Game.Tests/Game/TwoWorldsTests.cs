using System.Numerics;
using Chainfist.Game.Content.FightLevels;
using Chainfist.Game.Fight;
using Chainfist.Game.Puzzle;
using Chainfist.Game.Scenes;
using Chainfist.Game.Sdk;
using Chainfist.Game.Sdk.Analytics;
using static Chainfist.Game.Tests.Game.GameFixture;

namespace Chainfist.Game.Tests.Game;

/// <summary>Two whole games alive in one process, played side by side frame by frame, each through its own pointer.</summary>
public sealed class TwoWorldsTests
{
    private const float Dt = 1 / 60f;

    /// <summary>One game and what it was heard and seen to do.</summary>
    private sealed class Side(GameFixture g) : IDisposable
    {
        public readonly GameFixture G = g;
        public readonly List<string> Logged = new();
        public readonly List<(LevelProgressionType, int)> Reports = new();
        public void Dispose() => G.Dispose();
        public int Selects => G.Rt.Audio.History.Count(h => h.clip == "puzzle_SELECT");
    }

    /// <summary>Makes <paramref name="s"/>'s world the one running and reads or steps it.</summary>
    private static T In<T>(Side s, Func<GameFixture, T> read)
    {
        s.G.Rt.MakeCurrent();
        return read(s.G);
    }

    private static void Step(Side s) => In(s, g => { g.Rt.Step(Dt); return 0; });

    /// <summary>Both worlds step in turn until each meets its condition.</summary>
    private static void StepBothUntil(Side a, Side b, Func<GameFixture, bool> done, int maxFrames, string what)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            bool da = In(a, done), db = In(b, done);
            if (da && db) return;
            if (!da) Step(a);
            if (!db) Step(b);
        }
        Assert.Fail(what);
    }

    private static Vector2 Screen(Side s, Dot d) => In(s, g => g.ScreenOf(d));

    [Fact]
    public void Two_games_side_by_side_keep_their_own_selection_sounds_analytics_and_progress()
    {
        // The first can be won with a chain; the second cannot be won at all.
        using var a = new Side(new GameFixture(seed: 3, levels: new[] { new FightLevelEntry(Foe("Glass", 1)) }, boards: new() { FireRowBoard() }));
        using var b = new Side(new GameFixture(seed: 4, levels: new[] { new FightLevelEntry(Foe("Wall", 100000, damage: 1)) }, boards: new() { FireRowBoard() }));
        foreach (var s in new[] { a, b })
        {
            s.G.Rt.MakeCurrent();
            s.G.Rt.Scenes.LoadScene(BootScene.Name);
            QorAnalytics.Of(s.G.Rt.Services).AddOnLogEvent(e => s.Logged.Add(e.eventName));
            StudioHelper.Of(s.G.Rt.Services).OnProgressionEvent.AddListener((t, info) => s.Reports.Add((t, info.level)));
        }
        StepBothUntil(a, b, g => g.Rt.Services.Get<GameManager>() != null && g.Rt.Services.Get<FighterGameManager>() != null && g.Fight.GamePlayStarted, 900, "a game never started its level");
        foreach (var s in new[] { a, b })
            In(s, g => { g.PressPlay(); return 0; });
        StepBothUntil(a, b, g => g.BoardReady, 3000, "a board never became playable");

        // One chain of three takes what the first one's foe has left.
        In(a, g => g.Enemy.PlayerHealth = 40);

        // The first presses a piece and holds it; the second draws a whole chain meanwhile.
        var aPath = In(a, g => new[] { g.At(0, 0), g.At(1, 0), g.At(2, 0) });
        var bPath = In(b, g => new[] { g.At(0, 0), g.At(1, 0), g.At(2, 0), g.At(3, 0) });
        int aSelects = a.Selects, bSelects = b.Selects;
        a.G.Rt.Input.Move(Screen(a, aPath[0]));
        a.G.Rt.Input.Down(Screen(a, aPath[0]));
        Step(a);
        Assert.True(In(a, g => g.Grid.Input.hasSelection));
        Assert.False(In(b, g => g.Grid.Input.hasSelection));
        Assert.False(b.G.Rt.Input.Held);

        b.G.Rt.Input.Move(Screen(b, bPath[0]));
        b.G.Rt.Input.Down(Screen(b, bPath[0]));
        Step(b);
        for (int i = 1; i < bPath.Length; i++)
        {
            b.G.Rt.Input.Move(Screen(b, bPath[i]));
            Step(b);
            Step(a);
        }
        Assert.Equal(bPath, In(b, g => g.Grid.connectionSystem!.activeConnections.ToArray()));
        Assert.Equal(new[] { aPath[0] }, In(a, g => g.Grid.connectionSystem!.activeConnections.ToArray()));
        Assert.Equal(bSelects + bPath.Length * 2, b.Selects);
        Assert.Equal(aSelects + 2, a.Selects);

        // Each finishes its own chain: the first with two more pieces, the second lets go.
        b.G.Rt.Input.Up(Screen(b, bPath[^1]));
        Step(b);
        Assert.False(In(b, g => g.Grid.Input.hasSelection));
        Assert.True(In(a, g => g.Grid.Input.hasSelection));
        for (int i = 1; i < aPath.Length; i++)
        {
            a.G.Rt.Input.Move(Screen(a, aPath[i]));
            Step(a);
            Step(b);
        }
        a.G.Rt.Input.Up(Screen(a, aPath[^1]));
        Step(a);
        Assert.Equal(aSelects + aPath.Length * 2, a.Selects);

        // The first wins its level; the second plays on, its progress untouched.
        StepBothUntil(a, b, g => ReferenceEquals(g, b.G) || g.ResultShown, 6000, "the first game never showed its result");
        Assert.Equal("COMPLETED", In(a, g => g.ResultText(m => m.m_CompletedTextBar)));
        Assert.False(In(b, g => g.ResultShown));
        Assert.Equal(2, a.G.Prefs.GetInt(GameManager.GameplayLevelKey, 1));
        Assert.Equal(1, b.G.Prefs.GetInt(GameManager.GameplayLevelKey, 1));

        // Each heard only its own reports: both started level 1, only the first completed it.
        Assert.Equal(new[] { (LevelProgressionType.LevelStart, 1), (LevelProgressionType.LevelComplete, 1) }, a.Reports);
        Assert.Equal(new[] { (LevelProgressionType.LevelStart, 1) }, b.Reports);
        Assert.Equal(1, a.Logged.Count(e => e == "level_start"));
        Assert.Equal(1, b.Logged.Count(e => e == "level_start"));
        Assert.Contains("level_complete", a.Logged);
        Assert.DoesNotContain("level_complete", b.Logged);
    }
}
