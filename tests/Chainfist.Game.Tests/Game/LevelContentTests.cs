/*
 * Checks the shipped levels first as plain data and then on screen. The first two tests read
 * FightLevels.All and the boards from LevelLoader without starting a scene, pairing them by index.
 * The last two boot a GameFixture and step frames by hand to watch the name callout. There the
 * stored preferences must be written before Boot, and the menu decides when the callout may play.
 */
using Chainfist.Game.Content.FightLevels;
using Chainfist.Game.Fight.Hud;
using Chainfist.Game.Puzzle;
using static Chainfist.Game.Tests.Game.GameFixture;

namespace Chainfist.Game.Tests.Game;

/// <summary>The forty shipped levels: named, paired with their boards, each teaching one new thing, and the name called out.</summary>
public sealed class LevelContentTests
{
    private static int Count(M3LevelData l, DotType k) => l.types.Count(c => c.myType == k);
    /// <summary>
    /// Chance cells (EMPTY) are not counted here, so a test that wants a board free of surprises
    /// has to add them itself.
    /// </summary>
    private static int Obstacles(M3LevelData l) => Count(l, DotType.BREAKABLE) + Count(l, DotType.STONE);

    [Fact]
    public void Every_level_has_a_short_name_of_its_own()
    {
        var names = FightLevels.All.Select(l => l.Name).ToList();
        Assert.All(names, n => Assert.InRange(n.Trim().Length, 3, 18));
        // Case is ignored because the callout shows names in capitals, where two names differing
        // only in case would read the same.
        Assert.Equal(names.Count, names.Distinct(StringComparer.OrdinalIgnoreCase).Count());
    }

    [Fact]
    public void New_things_arrive_one_at_a_time_in_the_teaching_order()
    {
        var boards = LevelLoader.LoadFolder();
        var fights = FightLevels.All;
        // Each index below is used on both lists, so they must be equally long before anything is
        // looked up.
        Assert.Equal(fights.Length, boards.Count);
        // Gives a zero-based index, hence the + 1 in the messages. If no level passes the test,
        // First throws, so a feature missing from all levels also fails here.
        int First(Func<int, bool> test) => Enumerable.Range(0, fights.Length).First(test);

        // Plain elements first: fixed pieces, no obstacle and no cell left to chance (a chance cell can draw one).
        int firstCrate = First(i => Count(boards[i], DotType.BREAKABLE) > 0);
        int firstStone = First(i => Count(boards[i], DotType.STONE) > 0);
        int firstChance = First(i => Count(boards[i], DotType.EMPTY) > 0);
        // Size is the cell count, so a 5 by 6 board (30) is larger while a 5 by 5 board (25) is
        // not.
        int firstLarger = First(i => boards[i].ROW * boards[i].COL > 25);
        int firstSecondStage = First(i => fights[i].Enemies.Length >= 2);
        int firstThirdStage = First(i => fights[i].Enemies.Length >= 3);
        int firstSuper = First(i => fights[i].Enemies.Any(e => e.Power != SuperPowerType.NONE));
        Assert.True(firstCrate >= 3, $"a crate at level {firstCrate + 1}");
        var order = new[] { firstCrate, firstStone, firstLarger, firstSecondStage, firstThirdStage, firstSuper };
        // The comparison is strict: firsts of 3, 5, 5 fail, because two new things would share a
        // level.
        for (int k = 1; k < order.Length; k++)
            Assert.True(order[k] > order[k - 1], $"new things must come one at a time: first levels {string.Join(", ", order.Select(i => i + 1))}");
        // Kept out of the order list: a chance cell must only follow stone, and so crates too, but
        // may arrive together with a larger board or a new stage.
        Assert.True(firstChance > firstStone);
        for (int i = 0; i < firstCrate; i++) Assert.Equal(0, Obstacles(boards[i]) + Count(boards[i], DotType.EMPTY));

        // Once taught, a thing stays: no level goes back to fewer stages, and the boards never shrink back to the first size.
        for (int i = 1; i < fights.Length; i++)
            Assert.True(fights[i].Enemies.Length >= fights[i - 1].Enemies.Length, $"level {i + 1} has fewer stages than level {i}");
        for (int i = firstLarger; i < boards.Count; i++) Assert.True(boards[i].ROW * boards[i].COL > 25, $"level {i + 1} shrinks back");
    }

    [Fact]
    public void The_levels_name_is_called_out_once_the_main_menu_is_gone_and_then_fades()
    {
        using var g = new GameFixture();
        // The stored index is zero-based, so this is the fifth level.
        g.Prefs.SetInt("CurrentLevel", 4);
        g.Prefs.SetInt("TutorialIndex", 1);
        g.Boot(pressPlay: false);
        var callout = g.Ui.m_LevelCallout!;
        var group = callout.Group!;
        // The fighter reaches the first stage with the menu still up: the name waits rather than play unseen.
        Assert.True(g.Rt.StepUntil(() => callout.Showing != null, 600), "the callout was never asked for");
        Assert.Equal(FightLevels.All[4].Name, callout.Showing);
        g.Rt.StepSeconds(1f);
        // Still invisible after a full second, which shows that being asked for does not start the
        // animation while the menu is up.
        Assert.Equal(0f, group.alpha);

        g.PressPlay();
        Assert.True(g.Rt.StepUntil(() => group.alpha > 0.99f, 120), "the callout never showed");
        Assert.Equal(FightLevels.All[4].Name.ToUpperInvariant(), callout.NameText!.text);
        Assert.False(group.blocksRaycasts);
        // Waits for all three phases in full plus 0.2 s of slack, although the pop has already run
        // by now.
        g.Rt.StepSeconds(LevelCallout.PopSeconds + LevelCallout.HoldSeconds + LevelCallout.FadeSeconds + 0.2f);
        Assert.Equal(0f, group.alpha);
        Assert.Null(callout.Showing);
    }

    [Fact]
    public void The_callout_takes_no_touch_and_the_first_chain_can_be_made_while_it_shows()
    {
        // With 100000 health the foe survives the chain, so the fight cannot end while the callout
        // is being checked.
        using var g = new GameFixture(levels: new[] { new FightLevelEntry("Test Bout", Foe("Kenji", 100000)) }, boards: new() { FireRowBoard() });
        g.Prefs.SetInt("TutorialIndex", 1);
        g.Boot();
        g.WaitPlayerTurn();
        var callout = g.Ui.m_LevelCallout!;
        Assert.Equal("TEST BOUT", callout.NameText!.text);
        Assert.True(callout.Group!.alpha > 0f, "the name should still be up as the first turn begins");
        int before = g.Fight.Figures.Chains;
        g.Drag(g.At(0, 0), g.At(1, 0));
        Assert.True(g.Rt.StepUntil(() => g.Fight.Figures.Chains > before, 600), "the chain under the callout did not land");
    }
}
