using Chainfist.Engine;
using Chainfist.Game.Content.FightLevels;
using static Chainfist.Game.Tests.Game.GameFixture;

namespace Chainfist.Game.Tests.Game;

/// <summary>
/// The fight's frames on the real scene — a chain cleared and refilled, its pieces flying to the bars, the
/// player's combo, the enemy's answer, the hand back to the board — allocate nothing once the fight is warm.
/// Counts are per thread and deterministic; a frame that allocates is named with the sites that did.
/// </summary>
public sealed class FightFrameAllocationTests
{
    /// <summary>A fight against a foe that never falls, played exchange by exchange through the pointer.</summary>
    private sealed class Fight : IDisposable
    {
        private readonly GameFixture _g;
        public readonly List<string> Frames = new();
        public int Counted;

        public Fight(float powerFill)
        {
            _g = new GameFixture(3, levels: new[] { new FightLevelEntry(Foe("Wall", 10_000_000, damage: 1)) }, boards: new() { FireRowBoard() });
            _g.Prefs.SetInt("TutorialIndex", 1);
            _g.Boot();
            _g.WaitPlayerTurn();
            _g.Player.PlayerHealth = 10_000_000;
            _g.Puzzle.PowerFillAmount = powerFill;
            // Names what allocated in a frame that did, without allocating itself.
            _g.Rt.Meter = new AllocationMeter();
        }

        public int SuperPowers { get; private set; }
        /// <summary>The elements whose super power has fired, measured or not.</summary>
        public readonly HashSet<Chainfist.Game.Puzzle.SuperPowerType> Fired = new();
        // Either fighter's super power may come out in any element.
        public bool EveryElementFired => Fired.Count == Enum.GetValues<Chainfist.Game.Puzzle.SuperPowerType>().Length - 1;

        /// <summary>Plays one exchange: a chain of two, the combo, the answer, the board back; the bytes it allocated.</summary>
        public long Exchange(int round, bool record)
        {
            var g = _g;
            var rt = g.Rt;
            long total = 0;
            bool wasPower = false;
            void Frame(string what)
            {
                long before = GC.GetAllocatedBytesForCurrentThread();
                rt.Step(1 / 60f);
                long got = GC.GetAllocatedBytesForCurrentThread() - before;
                total += got;
                bool power = g.Fight.isPowerStart;
                if (power && !wasPower)
                {
                    if (g.Fight.m_SuperPowerType != Chainfist.Game.Puzzle.SuperPowerType.NONE) Fired.Add(g.Fight.m_SuperPowerType);
                    if (record) SuperPowers++;
                }
                wasPower = power;
                if (record) Counted++;
                if (record && got != 0) Frames.Add($"round {round} {what} (fight {g.Fight.FightCount}, player's {g.Fight.isPlayerFight}): {got} B: {rt.Meter!.Describe()}");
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

        public void Dispose() => _g.Dispose();
    }

    // Warm: each kind of piece has been cleared, refilled and flown to its bar, and every kept tween made.
    private const int WarmUpRounds = 12, MeasuredRounds = 6;

    [Fact]
    public void CombosAndTheEnemysAnswer_AllocateNothingPerFrame_AfterWarmUp()
    {
        // The bars never fill here, so no super power fires; those are measured on their own below.
        using var fight = new Fight(powerFill: 0f);
        for (int r = 0; r < WarmUpRounds; r++) fight.Exchange(r, record: false);
        long bytes = 0;
        for (int r = WarmUpRounds; r < WarmUpRounds + MeasuredRounds; r++) bytes += fight.Exchange(r, record: true);
        Assert.True(bytes == 0, $"{bytes} B in {fight.Frames.Count} of {fight.Counted} fight frames:\n" + string.Join("\n", fight.Frames.Take(60)));
    }

    [Fact]
    public void SuperPowers_AllocateNothingPerFrame_AfterEachElementsFirst()
    {
        using var fight = new Fight(powerFill: 0.2f);
        // An element's first super power builds its beam or burst once; warm until every element has fired.
        int warm = 0;
        for (; warm < WarmUpRounds || !fight.EveryElementFired; warm++)
        {
            Assert.True(warm < 60, $"in {warm} exchanges only these elements fired: {string.Join(", ", fight.Fired)}");
            fight.Exchange(warm, record: false);
        }
        long bytes = 0;
        for (int r = warm; r < warm + MeasuredRounds; r++) bytes += fight.Exchange(r, record: true);
        Assert.True(fight.SuperPowers > 0, "no super power fired in the measured exchanges");
        Assert.True(bytes == 0, $"{bytes} B in {fight.Frames.Count} of {fight.Counted} fight frames:\n" + string.Join("\n", fight.Frames.Take(60)));
    }
}
