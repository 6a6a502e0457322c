using Chainfist.Game.Content.FightLevels;
using static Chainfist.Game.Tests.Game.GameFixture;

namespace Chainfist.Game.Tests.Game;

/// <summary>
/// The fight's frames on the real scene — a chain cleared and refilled, its pieces flying to the bars, the
/// player's combo, the enemy's answer, the hand back to the board — allocate nothing once the fight is warm.
/// Counts are per thread and deterministic.
/// </summary>
public sealed class FightFrameAllocationTests
{
    [Fact(Skip = "Still allocates: every managed tween is a new object, and each refilled piece clones a new visual")]
    public void CombosAndTheEnemysAnswer_AllocateNothingPerFrame_AfterWarmUp()
    {
        using var g = new GameFixture(3, levels: new[] { new FightLevelEntry(Foe("Wall", 10_000_000, damage: 1)) }, boards: new() { FireRowBoard() });
        g.Prefs.SetInt("TutorialIndex", 1);
        g.Boot();
        g.WaitPlayerTurn();
        g.Player.PlayerHealth = 10_000_000;
        var rt = g.Rt;
        var frames = new List<string>();
        int counted = 0;

        long Exchange(int round, bool record)
        {
            long total = 0;
            void Frame(string what)
            {
                long before = GC.GetAllocatedBytesForCurrentThread();
                rt.Step(1 / 60f);
                long got = GC.GetAllocatedBytesForCurrentThread() - before;
                total += got;
                if (record) counted++;
                if (record && got != 0) frames.Add($"round {round} {what} (fight {g.Fight.FightCount}, player's {g.Fight.isPlayerFight}): {got} B");
            }
            var pair = g.AnyPair();
            var a = g.ScreenOf(pair[0]);
            var b = g.ScreenOf(pair[1]);
            rt.Input.Move(a);
            rt.Input.Down(a);
            Frame("press");
            rt.Input.Move(b);
            Frame("join");
            rt.Input.Up(b);
            Frame("release");
            // Off the board until the enemy has answered and the board takes touches again.
            int n = 0;
            while (g.BoardReady && n++ < 60) Frame("clear");
            Assert.True(n < 60, "the chain never left the board");
            for (n = 0; !g.BoardReady; n++)
            {
                Assert.True(n < 3000, "the exchange never came back to the board");
                Frame("exchange");
            }
            for (n = 0; n < 30; n++) Frame("board");
            return total;
        }

        for (int r = 0; r < 4; r++) Exchange(r, record: false);
        long bytes = 0;
        for (int r = 4; r < 7; r++) bytes += Exchange(r, record: true);
        Assert.True(bytes == 0, $"{bytes} B in {frames.Count} of {counted} fight frames:\n" + string.Join("\n", frames.Take(60)));
    }
}
