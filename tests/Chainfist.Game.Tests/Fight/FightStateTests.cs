using Chainfist.Game.Content.FightLevels;
using Chainfist.Game.Fight;
using Chainfist.Game.Fight.Animation;
using Chainfist.Game.Puzzle;
using Chainfist.Game.Shell.Autoplay;
using Chainfist.Game.Tests.Game;
using static Chainfist.Game.Tests.Game.GameFixture;

namespace Chainfist.Game.Tests.Fight;

/// <summary>The fight's turn machine as a whole level plays it: the states it passes through and how a blow ends.</summary>
public sealed class FightStateTests
{
    // Every state the fight is in, once per change, from boot to the level's end.
    private static List<FightState> PlayLevel(GameFixture g, int maxFrames = 60 * 240)
    {
        var seen = new List<FightState>();
        var bot = g.Bot(AutoplayMode.Longest, levels: 1);
        for (int i = 0; i < maxFrames && !bot.Finished; i++)
        {
            var fight = g.Rt.Services.Get<FighterGameManager>();
            if (fight != null && (seen.Count == 0 || seen[^1] != fight.State)) seen.Add(fight.State);
            g.Rt.Step(1 / 60f);
        }
        Assert.True(bot.Finished, "the level never reached its result screen");
        return seen;
    }

    [Fact]
    public void A_won_level_of_two_stages_goes_through_every_state_of_a_win_and_makes_only_the_machines_own_moves()
    {
        // The second foe arms its FIRE power often enough for a power to come up in the level.
        using var g = new GameFixture(5, levels: new[] { new FightLevelEntry(Foe("First", 10, damage: 5), Foe("Second", 300, damage: 5, power: SuperPowerType.FIRE)) }, boards: new() { FireRowBoard() });
        g.Prefs.SetInt("TutorialIndex", 1);
        g.Rt.Scenes.LoadScene(Scenes.BootScene.Name);
        var seen = PlayLevel(g);

        for (int i = 1; i < seen.Count; i++)
            Assert.True(FightStates.CanGo(seen[i - 1], seen[i]), $"{seen[i - 1]} to {seen[i]} is not a move of the machine: {string.Join(", ", seen)}");
        Assert.DoesNotContain(g.Rt.LogSink.Errors, e => e.Message.Contains("is not a move of the fight"));
        Assert.Equal(FightState.SetUp, seen[0]);
        Assert.Equal(FightState.LevelWon, seen[^1]);
        // The first stage: the walk, the board, the combo, and the first foe falls before it can answer.
        int won = seen.IndexOf(FightState.StageWon);
        Assert.True(won > 0, string.Join(", ", seen));
        Assert.Equal(new[] { FightState.SetUp, FightState.StageMove, FightState.PlayerTurn, FightState.PlayerBlows }, seen.Take(4));
        // Then the walk to the second foe, and turns both ways until it falls.
        Assert.Equal(FightState.StageMove, seen[won + 1]);
        Assert.Contains(FightState.EnemyBlows, seen.Skip(won));
        Assert.Contains(FightState.Power, seen.Skip(won));
    }

    [Fact]
    public void A_lost_level_ends_in_the_players_fall()
    {
        using var g = new GameFixture(2, levels: new[] { new FightLevelEntry(Foe("Brute", 1_000_000, damage: 400)) }, boards: new() { FireRowBoard() });
        g.Prefs.SetInt("TutorialIndex", 1);
        g.Rt.Scenes.LoadScene(Scenes.BootScene.Name);
        var seen = PlayLevel(g);
        Assert.Equal(FightState.LevelLost, seen[^1]);
        Assert.Equal(FightState.EnemyBlows, seen[^2]);
        Assert.DoesNotContain(FightState.StageWon, seen);
        Assert.DoesNotContain(g.Rt.LogSink.Errors, e => e.Message.Contains("is not a move of the fight"));
    }

    [Fact]
    public void A_combo_runs_to_its_end_on_the_fighters_own_report_whatever_the_animators_idle_state_tells()
    {
        using var g = new GameFixture(levels: new[] { new FightLevelEntry(Foe("Wall", 100000, damage: 5)) }, boards: new() { FireRowBoard() });
        g.Prefs.SetInt("TutorialIndex", 1);
        g.Boot();
        g.WaitPlayerTurn();
        // Nobody hears the animator's state reports any more: the blows still follow one another and end.
        g.Rt.Services.Get<AnimationManager>()!.OnAnimationStateEnter = null;
        int blows = 0;
        g.Player.OnBlowEnd += _ => blows++;
        g.Drag(g.At(0, 0), g.At(1, 0), g.At(2, 0));
        Assert.True(g.Rt.StepUntil(() => g.Fight.CurrentPlayerIndex == 1, 900), "the player's combo never ended");
        Assert.Equal(3, blows);
        Assert.Equal(FightState.EnemyBlows, g.Fight.State);
        Assert.True(g.Rt.StepUntil(() => g.Fight.State == FightState.PlayerTurn, 900), "the enemy's combo never ended");
    }
}
