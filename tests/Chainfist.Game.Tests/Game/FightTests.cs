/*
 * Plays whole duels on a simulated scene and checks when blows, falls, walks and super powers
 * happen and what they do to health. A test builds a fixture whose board has a row of FIRE pieces,
 * waits for the player's turn, drags a chain, then steps the clock until the state it wants
 * appears. Health, damage and turn fields are often overwritten after boot, so that a chosen blow
 * or tick decides the outcome. Since state is sampled once per frame, timings are compared with a
 * tolerance of a few frames, and listeners have to be attached before the drag that triggers them.
 */
using System.Globalization;
using Chainfist.Engine;
using Chainfist.Game.Content.FightLevels;
using Chainfist.Game.Fight;
using Chainfist.Game.Fight.Hud;
using Chainfist.Game.Puzzle;
using static Chainfist.Game.Tests.Game.GameFixture;

namespace Chainfist.Game.Tests.Game;

/// <summary>The duel on the real scene: combos, timings, falls, stage changes and super powers.</summary>
public sealed class FightTests
{
    /// <summary>
    /// Length of one simulated step in seconds. Loop limits count these steps, so 1200 passes are
    /// 20 s.
    /// </summary>
    private const float Frame = 1 / 60f;

    /// <summary>
    /// Puts the given enemies into a single level, where each further enemy is a further stage, and
    /// returns once the player may move. The caller owns the fixture and disposes it with using.
    /// </summary>
    private static GameFixture Game(params FighterEntry[] enemies)
    {
        // The seed keeps its default here; a test that varies the seed builds its own fixture.
        var g = new GameFixture(levels: new[] { new FightLevelEntry(enemies) }, boards: new() { FireRowBoard() });
        g.Boot();
        g.WaitPlayerTurn();
        return g;
    }

    /// <summary>
    /// Scaled game time, which runs slower than the frames while TimeScale is below 1, as it is
    /// after a fall.
    /// </summary>
    private static float Now(GameFixture g) => g.Rt.Time.Time;

    // Steps one frame at a time, recording when each blow of the current combo starts and when the combo ends.
    private static (List<float> blows, float end) RunCombo(GameFixture g) => RunCombo(g, new List<float>());

    /// <summary>
    /// Call this before the combo's first blow, because a blow is recognised only by a drop in
    /// FightCount between two frames. The caller's list receives the attacker's animation speed at
    /// each blow. If the combo does not finish within 1200 frames, end stays at -1.
    /// </summary>
    private static (List<float> blows, float end) RunCombo(GameFixture g, List<float> speeds)
    {
        var blows = new List<float>();
        int last = g.Fight.FightCount;
        float end = -1f;
        bool started = false;
        for (int i = 0; i < 1200 && end < 0f; i++)
        {
            g.Rt.Step(Frame);
            // A rise in the count, when the combo is being loaded, is only remembered; a fall from
            // 3 to 2 is the first blow of three.
            if (g.Fight.FightCount < last)
            {
                blows.Add(Now(g));
                speeds.Add(g.Fight.CurrentPlayer!.AnimationController!.Animator!.GetFloat("AnimSpeed"));
                started = true;
            }
            last = g.Fight.FightCount;
            // The count reaches 0 at the last blow, before the attacker is done, so the end also
            // needs the fight flag and the attacker's turn flag to be off. Without started, the
            // idle state before the first blow would already pass for an end.
            if (started && g.Fight.FightCount == 0 && !g.Fight.isPlayerFight && !g.Fight.CurrentPlayer!.IsTurn) end = Now(g);
        }
        return (blows, end);
    }

    [Fact]
    public void ThreePieceChain_FollowsTheTurnTimingTable()
    {
        using var g = Game(Foe("Wall", 100000, damage: 5));
        float arrived = -1f;
        // Indices start at 0, so with three pieces index 2 is the one that stamps the time.
        g.Puzzle.OnMatchedItemGoneToTarget.AddListener((total, index) => { if (index == total - 1) arrived = Now(g); });
        float playerTurn = -1f;
        // Attached after the opening turn has begun, so the time recorded is that of the turn
        // after the enemy's answer.
        g.Fight.OnPlayerTurn.AddListener(() => playerTurn = Now(g));
        int before = g.Enemy.PlayerHealth;

        g.Drag(g.At(0, 0), g.At(1, 0), g.At(2, 0));
        Assert.True(g.Rt.StepUntil(() => arrived >= 0f, 600));
        var speeds = new List<float>();
        var (blows, end) = RunCombo(g, speeds);

        Assert.Equal(3, blows.Count);
        Assert.All(speeds, v => Assert.Equal(1.3f, v, 3));
        // The tolerance of 0.04 s is a little over two frames, which absorbs the rounding of
        // delays to whole frames.
        Assert.Equal(arrived + 0.5f, blows[0], 0.04f);
        // OpponentDamage on a fighter is what that fighter deals with one blow, not what it
        // suffers.
        Assert.Equal(before - 3 * g.Player.OpponentDamage, g.Enemy.PlayerHealth);
        Assert.Equal(1f, g.Player.AnimationController!.Animator!.GetFloat("AnimSpeed"), 3);

        // Step back 0.05 s later over 0.3 s, then 0.3 s to the enemy's turn; its first blow 0.1 s after that.
        Assert.True(g.Rt.StepUntil(() => g.Fight.CurrentPlayerIndex == 1, 300));
        float enemyTurn = Now(g);
        Assert.Equal(end + 0.65f, enemyTurn, 0.04f);
        // Started on the very frame the turn changes, which leaves the 0.1 s before the first blow
        // for RunCombo to take its starting count.
        var (enemyBlows, enemyEnd) = RunCombo(g);
        Assert.InRange(enemyBlows.Count, 2, 5);
        Assert.Equal(enemyTurn + 0.1f, enemyBlows[0], 0.04f);

        Assert.True(g.Rt.StepUntil(() => playerTurn >= 0f, 300));
        Assert.Equal(enemyEnd + 0.65f, playerTurn, 0.04f);
        Assert.Equal(0, g.Fight.CurrentPlayerIndex);
        g.WaitPlayerTurn(120);
    }

    /// <summary>
    /// The first case doubles 300 to 600, below the cap of 1000; the second would double 700 to
    /// 1400 and is held at 1000.
    /// </summary>
    [Theory]
    [InlineData(300, 1000, 600)]
    [InlineData(700, 1000, 1000)]
    public void BetweenStages_ThePlayerIsHealedToTwiceItsHealth_CappedAtTheLevelStart(int health, int levelStart, int expected)
    {
        using var g = Game(Foe("First", 1), Foe("Second", 100000));
        g.Fight.m_PlayerHealth = levelStart;
        g.Player.PlayerHealth = health;
        // Low enough for a chain of two to finish the first stage.
        g.Enemy.PlayerHealth = 40;
        g.Drag(g.At(0, 0), g.At(1, 0));
        // Waits for the walk as well as the new index, so health is read with the next enemy in
        // place and before any further blow can change it.
        Assert.True(g.Rt.StepUntil(() => g.Fight.gameStageIndex == 1 && g.Fight.isStageMove, 900));
        Assert.Equal(expected, g.Player.PlayerHealth);
        Assert.Equal("Second", g.Enemy.PlayerName);
        Assert.Equal(0, g.Fight.CurrentPlayerIndex);
    }

    /// <summary>
    /// The cases cross who falls with what fells them, over several seeds, as the fall is left to
    /// the simulation and has to stay in view in each.
    /// </summary>
    [Theory]
    [InlineData(1, false, false)]
    [InlineData(2, false, false)]
    [InlineData(3, false, false)]
    [InlineData(5, false, false)]
    [InlineData(6, false, false)]
    [InlineData(2, true, false)]
    // A super power pushes its victim a metre back before the last hit, so the fall starts further out.
    [InlineData(1, false, true)]
    [InlineData(2, false, true)]
    [InlineData(4, false, true)]
    [InlineData(1, true, true)]
    [InlineData(4, true, true)]
    [InlineData(5, true, true)]
    public void AKnockedOutFighter_LandsInsideTheArenaView_AndStaysThereWhileTheFallIsShown(int seed, bool playerFalls, bool bySuper)
    {
        // With a super the foe's blows deal only 1, so they cannot end the fight before the power
        // does; without one, a single blow of 5000 is enough.
        var foe = bySuper ? Foe("Kenji", 1000, damage: 1, power: SuperPowerType.WATER, powerDamage: 1) : Foe("Kenji", 1000, damage: 5000);
        using var g = new GameFixture(seed, levels: new[] { new FightLevelEntry(foe) }, boards: new() { FireRowBoard() });
        g.Prefs.SetInt("TutorialIndex", 1);
        g.Boot();
        g.WaitPlayerTurn();
        var victim = playerFalls ? g.Player : g.Enemy;
        if (playerFalls)
        {
            g.Enemy.PlayerHealth = 100000;
            // The enemy's combo (at most five blows of 1) leaves the player standing; its power's ticks do not.
            g.Player.PlayerHealth = bySuper ? 6 : 1;
            if (bySuper) (g.Enemy.OpponentDamage, g.Enemy.OpponentPowerDamage) = (1, 100);
        }
        // Five FIRE pieces arm the player's FIRE power: the five blows leave 1 point for the power to take.
        else g.Enemy.PlayerHealth = bySuper ? 5 * g.Player.OpponentDamage + 1 : 1;
        // Only the player's own super needs the chain of five. When the player is to fall, a pair
        // merely passes the turn to an enemy with health to spare.
        if (bySuper && !playerFalls) g.Drag(g.At(0, 0), g.At(1, 0), g.At(2, 0), g.At(3, 0), g.At(4, 0));
        else g.Drag(g.At(0, 0), g.At(1, 0));
        bool powerCast = false;
        // The flag is latched on each check because the power may be over by the time the victim
        // counts as dead. Comparing it with bySuper proves that the fall came about in the
        // intended way.
        Assert.True(g.Rt.StepUntil(() => { powerCast |= g.Fight.isPowerStart; return victim.IsDeath; }, 3000), "nobody fell");
        Assert.Equal(bySuper, powerCast);

        // Until the level's end view turns to the winner, the fallen fighter's head and hips stay in the picture,
        // clear of its edges and above the board.
        var cam = g.Rt.Services.Get<CameraManager>()!.MainCamera!;
        var parts = new[] { victim.childrenRigidbodies[0].transform, victim.childrenRigidbodies[2].transform };
        float w = g.Rt.Screen.Width, h = g.Rt.Screen.Height, start = g.Rt.Time.UnscaledTime;
        float moved = 0f, startX = parts[0].position.X;
        // Measured in unscaled time, because a fall slows the game to half speed and two scaled
        // seconds would stretch the window up to twofold.
        while (g.Rt.Time.UnscaledTime - start < 2f)
        {
            g.Rt.Step(Frame);
            foreach (var part in parts)
            {
                var s = cam.WorldToScreenPoint(part.position);
                // Screen y grows upward, so the lower limit of 45% of the height keeps the body
                // above the board: 432 pixels on a screen 960 high.
                Assert.True(s.X > 20f && s.X < w - 20f && s.Y > h * 0.45f && s.Y < h - 10f,
                    $"{part.name} at ({s.X:0}, {s.Y:0}) {g.Rt.Time.UnscaledTime - start:0.00} s after the fall");
            }
            // Keeps the greatest sideways distance reached, so a body that slides or rolls back
            // still counts as thrown.
            moved = MathF.Max(moved, MathF.Abs(parts[0].position.X - startX));
        }
        // Still a throw, not a stumble, when an enemy goes down.
        if (!playerFalls) Assert.True(moved > 0.3f, $"thrown only {moved:0.00} m");
    }

    [Fact]
    public void AFallAtTheSecondOfFiveBlows_LetsTheOtherThreeLand_ThenFallsAtTheFifth()
    {
        using var g = Game(Foe("Glass", 1));
        int d = g.Player.OpponentDamage;
        // Exactly two blows' worth, so the second blow brings health to 0 while three are still to
        // come.
        g.Enemy.PlayerHealth = 2 * d;
        var enemy = g.Enemy;
        var animator = enemy.AnimationController!.Animator!;
        bool completed = false;
        // Stores the result rather than just true, so a lost level would leave the final wait
        // unsatisfied.
        g.Fight.OnLevelComplete.AddListener(won => completed = won);

        g.Drag(g.At(0, 0), g.At(1, 0), g.At(2, 0), g.At(3, 0), g.At(4, 0));
        var healths = new List<int>();
        var animatorOn = new List<bool>();
        int last = enemy.PlayerHealth;
        float fellAt = -1f;
        for (int i = 0; i < 900 && healths.Count < 5; i++)
        {
            g.Rt.Step(Frame);
            // Each change of health is taken as one impact, and the animator is sampled on that
            // same frame to tell standing from ragdoll.
            if (enemy.PlayerHealth != last)
            {
                last = enemy.PlayerHealth;
                healths.Add(last);
                animatorOn.Add(animator.enabled);
                if (healths.Count == 5) fellAt = Now(g);
            }
        }
        // Health is not clamped at zero: with d points per blow it runs from 2d down to -3d.
        Assert.Equal(new[] { d, 0, -d, -2 * d, -3 * d }, healths);
        // Standing through the second, third and fourth impacts; the ragdoll takes over at the fifth.
        Assert.Equal(new[] { true, true, true, true, false }, animatorOn);
        Assert.True(g.Rt.StepUntil(() => g.Rt.Time.TimeScale == 0.5f, 30));
        Assert.Equal(fellAt + 0.1f, Now(g), 0.05f);
        // The panel emptied at the second impact and never shows a negative number.
        g.Rt.StepSeconds(0.4f);
        Assert.Equal("0", g.Ui.PlayerProfiles[1].m_HealthText!.text);
        Assert.True(g.Fight.isStageCompleted);
        // Five FIRE pieces armed the FIRE power; with the enemy down it was never cast.
        Assert.Equal(SuperPowerType.FIRE, g.Fight.m_SuperPowerType);
        Assert.True(g.Rt.StepUntil(() => completed, 600));
        Assert.True(g.Player.isVictory);
    }

    /// <summary>
    /// The power's three ticks and its end hit each take the full power damage, hence four equal
    /// drops.
    /// </summary>
    [Fact]
    public void FivePiecesOfOneElement_ArmItsPower_CastWithThreeTicksAndAnEndHit_ForFourTimesThePowerDamage()
    {
        using var g = Game(Foe("Wall", 100000, damage: 5));
        var enemy = g.Enemy;
        int pd = g.Player.OpponentPowerDamage;
        g.Drag(g.At(0, 0), g.At(1, 0), g.At(2, 0), g.At(3, 0), g.At(4, 0));
        Assert.True(g.Rt.StepUntil(() => g.Fight.m_SuperPowerType == SuperPowerType.FIRE, 600), "five FIRE pieces did not arm FIRE");
        Assert.True(g.Rt.StepUntil(() => g.Fight.isPowerStart, 900), "the power never started");
        float start = Now(g);
        // Read after the five blows have landed, so only the power's own damage enters the sums
        // below.
        int healthAtStart = enemy.PlayerHealth;
        var drops = new List<(float t, int amount)>();
        int last = healthAtStart;
        bool beamHit = false;
        for (int i = 0; i < 400 && g.Fight.isPowerStart; i++)
        {
            g.Rt.Step(Frame);
            if (enemy.PlayerHealth != last) { drops.Add((Now(g) - start, last - enemy.PlayerHealth)); last = enemy.PlayerHealth; }
            // Looked up anew on each frame, since the effect may not exist yet; the beam needs to
            // touch the target on just one sampled frame.
            var fx = g.Rt.Services.Get<PowerManager>()!.m_Instance;
            var beam = fx?.GetComponent<Beam>();
            if (beam != null && beam.HitCollider != null && ReferenceEquals(beam.HitCollider, enemy.m_PowerHitCollider)) beamHit = true;
        }
        Assert.Equal(4, drops.Count);
        Assert.All(drops, x => Assert.Equal(pd, x.amount));
        Assert.Equal(4 * pd, healthAtStart - enemy.PlayerHealth);
        float[] at = { 1.5f, 1.8f, 2.1f, 2.2f };
        // Each delayed call lands on the first frame after its time, so later ticks may be a few frames late.
        for (int i = 0; i < 4; i++) Assert.InRange(drops[i].t, at[i] - 0.02f, at[i] + 0.09f);
        Assert.True(beamHit, "the beam never reached the defender's power target");
        Assert.Equal(SuperPowerType.NONE, g.Fight.m_SuperPowerType);
        // The cast drained the player's FIRE bar.
        Assert.True(g.Rt.StepUntil(() => g.Puzzle.ElemPowerFill!.FIRE_FILL!.fillAmount == 0f, 120));
        // The victim walks back, then the enemy's turn follows 0.5 s after.
        Assert.True(g.Rt.StepUntil(() => g.Fight.CurrentPlayerIndex == 1, 300));
    }

    [Fact]
    public void TheLevelsFigures_CountWhatTheFightDid_AndStartAfreshWithTheNextLevel()
    {
        using var g = Game(Foe("Wall", 100000, damage: 5));
        // This one reference is kept through GameStart below, so the test also requires the
        // figures to be reset in place rather than replaced by a new object.
        var f = g.Fight.Figures;
        Assert.Equal(1, f.PlayerTurns);
        int enemyAtStart = g.Enemy.PlayerHealth, playerAtStart = g.Player.PlayerHealth;

        // Five FIRE pieces: five blows, then the armed FIRE power with its three ticks and end hit.
        g.Drag(g.At(0, 0), g.At(1, 0), g.At(2, 0), g.At(3, 0), g.At(4, 0));
        Assert.True(g.Rt.StepUntil(() => g.Fight.CurrentPlayerIndex == 1, 1500), "the enemy's turn never came");
        Assert.Equal((1, 5, 5, 1), (f.Chains, f.LongestChain, f.BlowsLanded, f.SupersFired));
        Assert.Equal(enemyAtStart - g.Enemy.PlayerHealth, f.DamageDealt);
        // The power's four hits add to the damage but not to BlowsLanded, which stays at 5.
        Assert.Equal(5 * g.Player.OpponentDamage + 4 * g.Player.OpponentPowerDamage, f.DamageDealt);

        g.WaitPlayerTurn();
        Assert.Equal(2, f.PlayerTurns);
        Assert.True(f.DamageTaken > 0, "the enemy's answer was not counted");
        Assert.Equal(playerAtStart - g.Player.PlayerHealth, f.DamageTaken);
        // The enemy's blows raise DamageTaken only; the count of landed blows belongs to the
        // player.
        Assert.Equal(5, f.BlowsLanded);

        // A shorter chain keeps the longest; a new level starts from nothing but its first turn.
        var pair = g.AnyPair();
        g.Drag(pair);
        Assert.True(g.Rt.StepUntil(() => f.Chains == 2, 600));
        Assert.Equal(5, f.LongestChain);
        // Starting a level gives the player a turn at once, so PlayerTurns reads 1 while the other
        // figures read 0.
        g.Fight.GameStart(new FightLevelData { ClientPlayer = g.Player, EnemyPlayers = { g.Enemy } });
        Assert.Equal((1, 0, 0, 0, 0, 0, 0), (f.PlayerTurns, f.Chains, f.LongestChain, f.BlowsLanded, f.DamageDealt, f.DamageTaken, f.SupersFired));
    }

    [Theory]
    [InlineData(SuperPowerType.WATER, true)]
    [InlineData(SuperPowerType.NONE, false)]
    public void AnEnemyWithAnElement_CastsItsPowerAfterItsCombo_OneWithoutNever(SuperPowerType power, bool casts)
    {
        using var g = Game(Foe("Caster", 100000, damage: 5, power: power, powerDamage: 10));
        // Enough health to outlast the enemy's combos and powers over all six turns.
        g.Player.PlayerHealth = 100000;
        int pd = g.Enemy.OpponentPowerDamage;
        bool cast = false;
        int before = 0;
        int lost = -1;
        // The enemy need not cast on its first turn, so it gets up to six. The case without an
        // element plays them all to show that no cast comes.
        for (int turn = 0; turn < 6 && !cast; turn++)
        {
            g.WaitPlayerTurn();
            var pair = g.AnyPair();
            g.Drag(pair);
            Assert.True(g.Rt.StepUntil(() => g.Fight.CurrentPlayerIndex == 1, 900));
            for (int i = 0; i < 900 && g.Fight.CurrentPlayerIndex == 1; i++)
            {
                // The health before the power is taken on the first frame of the cast, ahead of
                // its first tick.
                if (g.Fight.isPowerStart && !cast) { cast = true; before = g.Player.PlayerHealth; }
                // Recorded once, on the first frame after the cast ends and while it is still the
                // enemy's turn; -1 means not yet recorded.
                if (cast && !g.Fight.isPowerStart && lost < 0) lost = before - g.Player.PlayerHealth;
                g.Rt.Step(Frame);
            }
        }
        Assert.Equal(casts, cast);
        if (casts) Assert.Equal(4 * pd, lost);
    }

    [Theory]
    [InlineData("blows", 2.0f)]
    [InlineData("power end hit", 2.2f)]
    [InlineData("blows with a power armed", 2.2f)]
    public void TheWalkToTheNextStage_TakesLonger_AfterAStageEndedByOrWithAPower(string how, float walk)
    {
        using var g = Game(Foe("First", 1), Foe("Second", 100000));
        var p = g.Player;
        int d = p.OpponentDamage, pd = p.OpponentPowerDamage;
        switch (how)
        {
            case "blows":
                g.Enemy.PlayerHealth = 40;
                g.Drag(g.At(0, 0), g.At(1, 0));
                break;
            case "power end hit":
                // Survives the five blows and the three ticks; the end hit fells it.
                g.Enemy.PlayerHealth = 5 * d + 3 * pd + 1;
                g.Drag(g.At(0, 0), g.At(1, 0), g.At(2, 0), g.At(3, 0), g.At(4, 0));
                break;
            default:
                // The five FIRE pieces arm the power, but the blows alone finish this enemy, so
                // the power is still pending when the walk begins.
                g.Enemy.PlayerHealth = 40;
                g.Drag(g.At(0, 0), g.At(1, 0), g.At(2, 0), g.At(3, 0), g.At(4, 0));
                break;
        }
        Assert.True(g.Rt.StepUntil(() => g.Fight.gameStageIndex == 1 && p.isStageMove, 1500), "no walk to the second stage");
        float start = Now(g);
        Assert.True(g.Rt.StepUntil(() => !p.isStageMove, 600));
        // The walk tween starts 0.5 s after the call.
        Assert.Equal(0.5f + walk, Now(g) - start, 0.05f);
        if (how == "blows with a power armed")
        {
            // The pending power is cast on the new enemy 0.5 s after the arrival.
            float arrived = Now(g);
            Assert.True(g.Rt.StepUntil(() => g.Fight.isPowerStart, 120));
            Assert.Equal(arrived, Now(g), 0.05f);
            Assert.True(g.Rt.StepUntil(() => !g.Fight.isPowerStart, 400));
        }
    }

    [Fact]
    public void ATurnSwitchWhileWalking_IsRefusedWithAnErrorLine()
    {
        using var g = Game(Foe("First", 1), Foe("Second", 100000));
        g.Enemy.PlayerHealth = 40;
        g.Drag(g.At(0, 0), g.At(1, 0));
        Assert.True(g.Rt.StepUntil(() => g.Fight.gameStageIndex == 1 && g.Fight.isStageMove, 900));
        // Called directly in the middle of the walk; the refusal shows as an unchanged turn index
        // and a logged line bearing the method's name.
        g.Fight.NextPlayerTurn();
        Assert.Equal(0, g.Fight.CurrentPlayerIndex);
        Assert.Contains(g.Rt.LogSink.Lines, l => l.Message == "NextPlayerTurn");
    }

    [Fact]
    public void EachBlow_ShowsADamageNumber_AndHitSparks_OnTheAttackersSide()
    {
        using var g = Game(Foe("Wall", 100000, damage: 5));
        g.Drag(g.At(0, 0), g.At(1, 0));
        // The template that numbers are made from is itself a FloatingText in the scene, so it has
        // to be left out or it could be mistaken for a shown number.
        Assert.True(g.Rt.StepUntil(() => g.Rt.AllComponents<FloatingText>().Any(t => !t.gameObject.IsTemplate && t.gameObject.activeSelf), 900));
        var number = g.Rt.AllComponents<FloatingText>().First(t => !t.gameObject.IsTemplate);
        // Formatted with the invariant culture so that the expected text does not depend on the
        // machine's settings.
        Assert.Equal(g.Player.OpponentDamage.ToString(CultureInfo.InvariantCulture), number.Text!.text);
        Assert.True(g.Fight.m_HitParticles[0].isPlaying);
    }
}
