/*
 * Lets the autoplay bot play whole levels in a seeded GameFixture, then compares its own tallies
 * with the menu, the saved level and the result text.
 */
using Chainfist.Game.Shell.Autoplay;

namespace Chainfist.Game.Tests.Game;

/// <summary>The bot plays only through the pointer model: Play, chains, the result button.</summary>
public sealed class AutoplayBotTests
{
    [Theory]
    [InlineData(AutoplayMode.Longest)]
    [InlineData(AutoplayMode.Random)]
    public void TheBot_PlaysWholeLevels_AndStopsAfterItsCount(AutoplayMode mode)
    {
        using var g = new GameFixture(seed: 4);
        var bot = g.Bot(mode, 2);
        // The menu is left open, so the bot has to press Play itself.
        g.Boot(pressPlay: false);
        Assert.True(g.Rt.StepUntil(() => bot.Finished, 60 * 60 * 6), "the bot did not finish two levels");
        Assert.Equal(2, bot.Levels);
        Assert.Equal(2, bot.Won + bot.Lost);
        Assert.True(bot.Chains >= 2);
        // Its presses went through the menu: Play hid it.
        Assert.False(g.Ui.m_MainMenuCanvasGroup!.blocksRaycasts);
        // The saved level is 1 before any win and rises by one with each: two wins store 3, and 3
        // - 1 = 2.
        Assert.Equal(bot.Won, g.Prefs.GetInt("GameplayLevel") - 1);
    }

    [Fact]
    public void TheLongestChainBot_WinsTheFirstLevel()
    {
        using var g = new GameFixture(seed: 9);
        var bot = g.Bot(AutoplayMode.Longest, 1);
        g.Boot(pressPlay: false);
        Assert.True(g.Rt.StepUntil(() => bot.Finished, 60 * 60 * 4));
        Assert.Equal(1, bot.Won);
        Assert.Equal("COMPLETED", g.ResultText(m => m.m_CompletedTextBar));
    }
}
