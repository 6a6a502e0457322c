using Chainfist.Engine;
using Chainfist.Game.Content.FightLevels;
using Chainfist.Game.Fight;
using Chainfist.Game.Fight.Hud;
using Chainfist.Game.Puzzle;
using Chainfist.Game.Shell.Settings;
using Chainfist.Game.Shell.Tutorial;
using Chainfist.Game.Tests.Game;
using static Chainfist.Game.Tests.Game.GameFixture;

namespace Chainfist.Game.Tests.Fight;

/// <summary>Help shown once and remembered with the progress, and the idle hint's rules.</summary>
public sealed class FirstTimeHelpTests
{
    private static GameFixture Game(M3LevelData board, Action<PreferenceStore>? prefs = null)
    {
        var g = new GameFixture(levels: new[] { new FightLevelEntry(Foe("Wall", 100000, damage: 5)) }, boards: new() { board });
        // Past the first level's tutorial unless a test sets otherwise.
        g.Prefs.SetInt(GameManager.TutorialIndexKey, 1);
        prefs?.Invoke(g.Prefs);
        g.Boot();
        g.WaitPlayerTurn();
        return g;
    }

    private static FirstTimeHelp Help => Objects.FindObjectOfType<FirstTimeHelp>()!;

    [Fact]
    public void After_eight_idle_seconds_one_valid_chain_pulses_until_the_player_presses()
    {
        using var g = Game(FireRowBoard());
        var rest = g.Grid.dots.ToDictionary(d => d, d => d.Child!.transform.localScale);
        g.Rt.StepSeconds(FirstTimeHelp.IdleSeconds - 0.5f);
        Assert.Empty(Help.Hinted);
        g.Rt.StepSeconds(1f);
        var hint = Help.Hinted.ToArray();
        Assert.InRange(hint.Length, 2, FirstTimeHelp.HintLength);
        for (int i = 1; i < hint.Length; i++)
            Assert.True(hint[i - 1].IsValidNeighbor(hint[i], true, true), $"{hint[i - 1]} and {hint[i]} are no chain");
        Assert.Equal(FirstTimeHelp.IdleText, Help.LineShowing);
        var child = hint[0].Child!.transform;
        var sizes = new List<float>();
        for (int i = 0; i < 30; i++) { g.Rt.Step(1 / 60f); sizes.Add(child.localScale.X); }
        Assert.True(sizes.Max() > sizes.Min() * 1.05f, "the hinted pieces do not pulse");

        // The press puts every hinted piece back to its own size before the chain takes it: the chain's own look
        // starts from the size it finds.
        g.Drag(hint);
        Assert.Empty(Help.Hinted);
        foreach (var d in hint) Assert.Equal(rest[d].X, d.initialScale.X, 4);
    }

    private static bool IdleLineShowing => Help.LineShowing == FirstTimeHelp.IdleText;

    // Counted from the start of the player's turn: nothing a second short of the idle time, the pulse and its line half a second past it.
    private static void HintComesAfterEightIdleSeconds(GameFixture g)
    {
        g.Rt.StepSeconds(FirstTimeHelp.IdleSeconds - 1f);
        Assert.Empty(Help.Hinted);
        Assert.False(IdleLineShowing);
        g.Rt.StepSeconds(1.5f);
        Assert.NotEmpty(Help.Hinted);
        Assert.True(IdleLineShowing);
    }

    [Fact]
    public void Time_before_the_players_turn_does_not_count_and_the_hint_comes_back_on_later_turns()
    {
        using var g = new GameFixture(levels: new[] { new FightLevelEntry(Foe("Glass", 1, damage: 5), Foe("Wall", 100000, damage: 5)) },
            boards: new() { FireRowBoard() });
        g.Prefs.SetInt(GameManager.TutorialIndexKey, 1);
        // A long look at the menu first.
        g.Boot(pressPlay: false);
        g.Rt.StepSeconds(FirstTimeHelp.IdleSeconds * 2);
        Assert.Empty(Help.Hinted);
        g.PressPlay();
        g.WaitPlayerTurn();
        HintComesAfterEightIdleSeconds(g);

        // A K.O. and the walk to the next foe: the new turn starts its own count.
        g.Enemy.PlayerHealth = 1;
        g.Drag(g.At(0, 0), g.At(1, 0));
        Assert.True(g.Rt.StepUntil(() => g.Fight.gameStageIndex == 1 && g.Fight.isStageMove, 1200), "no walk to the next foe");
        g.WaitPlayerTurn();
        HintComesAfterEightIdleSeconds(g);

        // A press that makes no chain stops the pulse; more idle time in the same turn brings it back.
        var one = Help.Hinted[0];
        g.Drag(one);
        Assert.Empty(Help.Hinted);
        g.Rt.StepSeconds(FirstTimeHelp.IdleSeconds + 0.5f);
        Assert.NotEmpty(Help.Hinted);
    }

    [Fact]
    public void A_first_time_line_is_marked_seen_only_once_it_shows_and_a_later_one_waits_for_it()
    {
        using var g = new GameFixture(levels: new[] { new FightLevelEntry(Foe("Wall", 100000, damage: 5)) }, boards: new() { FireRowBoard() });
        g.Prefs.SetInt(GameManager.TutorialIndexKey, 1);
        g.Boot(pressPlay: false);
        // The crates are on the board behind the menu, but no one can read a line under it.
        g.Rt.StepSeconds(2f);
        Assert.Equal(0, g.Prefs.GetInt(FirstTimeHelp.CrateKey, 0));
        g.PressPlay();
        g.WaitPlayerTurn();
        g.Rt.StepSeconds(0.3f);
        Assert.Equal(FirstTimeHelp.CrateText, Help.LineShowing);
        Assert.Equal(1, g.Prefs.GetInt(FirstTimeHelp.CrateKey, 0));

        // A bar fills while the crate's line is up: that line stays, the super's follows it.
        g.Puzzle.ElemPowerFill!.FIRE_FILL!.fillAmount = 0.6f;
        g.Drag(g.At(0, 0), g.At(1, 0));
        var lines = new List<string?>();
        Assert.True(g.Rt.StepUntil(() => { lines.Add(Help.LineShowing); return g.Fight.m_SuperPowerType == SuperPowerType.FIRE; }, 600));
        Assert.DoesNotContain(FirstTimeHelp.SuperReadyText, lines);
        Assert.Equal(0, g.Prefs.GetInt(FirstTimeHelp.SuperReadyKey, 0));
        Assert.True(g.Rt.StepUntil(() => Help.LineShowing == FirstTimeHelp.SuperReadyText, 600), "the super's line never showed");
        Assert.Equal(1, g.Prefs.GetInt(FirstTimeHelp.SuperReadyKey, 0));
    }

    [Fact]
    public void No_hint_while_the_tutorial_hand_plays()
    {
        using var g = Game(FireRowBoard(), prefs => prefs.SetInt(GameManager.TutorialIndexKey, 0));
        Assert.True(g.Rt.Services.Get<TutorialManager>()!.IsActive);
        g.Rt.StepSeconds(FirstTimeHelp.IdleSeconds * 2);
        Assert.Empty(Help.Hinted);
    }

    [Fact]
    public void No_hint_on_a_board_with_no_chain()
    {
        const DotType F = DotType.FIRE, W = DotType.WATER, E = DotType.EARTH, A = DotType.AIR, S = DotType.STONE;
        // Four elements in the corners, walled apart by stones: nothing touches, and no shuffle can help.
        using var g = Game(Board(3, 3, F, S, W, S, S, S, E, S, A));
        Assert.False(g.Grid.HasPossibleChain());
        g.Rt.StepSeconds(FirstTimeHelp.IdleSeconds * 2);
        Assert.Empty(Help.Hinted);
        Assert.NotEqual(FirstTimeHelp.IdleText, Help.LineShowing);
        Assert.False(FirstTimeHelp.FindChain(g.Grid, new List<Dot>()));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Super_ready_shows_the_first_time_a_bar_fills_and_never_again(bool seenBefore)
    {
        // The crates were explained before: their line would hold the super's back (see the waiting test).
        using var g = Game(FireRowBoard(), prefs =>
        {
            prefs.SetInt(FirstTimeHelp.CrateKey, 1);
            if (seenBefore) prefs.SetInt(FirstTimeHelp.SuperReadyKey, 1);
        });
        g.Puzzle.ElemPowerFill!.FIRE_FILL!.fillAmount = 0.6f;
        g.Drag(g.At(0, 0), g.At(1, 0));
        var lines = new List<string?>();
        Assert.True(g.Rt.StepUntil(() => { lines.Add(Help.LineShowing); return g.Fight.m_SuperPowerType == SuperPowerType.FIRE; }, 600));
        g.Rt.StepSeconds(0.3f);
        lines.Add(Help.LineShowing);
        Assert.Equal(!seenBefore, lines.Contains(FirstTimeHelp.SuperReadyText));
        Assert.Equal(1, g.Prefs.GetInt(FirstTimeHelp.SuperReadyKey, 0));
    }

    [Fact]
    public void The_first_crate_is_explained_once_and_a_progress_reset_forgets_it()
    {
        using (var g = Game(FireRowBoard()))
        {
            g.Rt.StepSeconds(0.3f);
            Assert.Equal(FirstTimeHelp.CrateText, Help.LineShowing);
            Assert.Equal(1, g.Prefs.GetInt(FirstTimeHelp.CrateKey, 0));
            var service = SettingsService.Of(g.Rt) ?? SettingsService.InMemory(g.Rt);
            service.ResetProgress();
            Assert.False(g.Prefs.HasKey(FirstTimeHelp.CrateKey));
        }
        using (var g = Game(FireRowBoard(), prefs => prefs.SetInt(FirstTimeHelp.CrateKey, 1)))
        {
            g.Rt.StepSeconds(0.3f);
            Assert.NotEqual(FirstTimeHelp.CrateText, Help.LineShowing);
        }
    }
}
