using Chainfist.Game.Content.FightLevels;
using Chainfist.Game.Fight.Hud;
using static Chainfist.Game.Tests.Game.GameFixture;

namespace Chainfist.Game.Tests.Game;

/// <summary>The path docs/fight-flow.md walks: a real finger on the board, and the enemy's panel answering each blow.</summary>
public sealed class FightFlowTests
{
    private const float Frame = 1 / 60f;

    [Fact]
    public void APressedChain_ShortensTheEnemysBar_AtEachImpact_AndTheLabelSettlesOnItsHealth()
    {
        using var g = new GameFixture(levels: new[] { new FightLevelEntry(Foe("Wall", 100000, damage: 5)) }, boards: new() { FireRowBoard() });
        g.Boot();
        g.WaitPlayerTurn();
        var panel = g.Ui.PlayerProfiles[1];
        var bar = panel.m_RedBackground!;

        g.Drag(g.At(0, 0), g.At(1, 0), g.At(2, 0));

        // Each impact takes health from the enemy; the bar is shorter by the next frame, never before the impact.
        int impacts = 0, shortened = 0;
        int health = g.Enemy.PlayerHealth;
        float width = bar.sizeDelta.X;
        for (int i = 0; i < 1200 && !(impacts == 3 && shortened == 3); i++)
        {
            g.Rt.Step(Frame);
            if (g.Enemy.PlayerHealth < health)
            {
                impacts++;
                health = g.Enemy.PlayerHealth;
            }
            if (bar.sizeDelta.X < width)
            {
                shortened++;
                width = bar.sizeDelta.X;
            }
            Assert.InRange(shortened, impacts - 1, impacts);
        }
        Assert.Equal(3, impacts);
        Assert.Equal(3, shortened);

        // The combo's end settles the number on the enemy's true health.
        Assert.True(g.Rt.StepUntil(() => g.Fight.CurrentPlayerIndex == 1, 300));
        Assert.Equal(ProfileUI.FormatNumber(g.Enemy.PlayerHealth), panel.m_HealthText!.text);
    }
}
