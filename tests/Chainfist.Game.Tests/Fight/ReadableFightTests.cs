/*
 * Plays booted fights with simulated pointer input and stepped frames, and checks what the screen
 * then shows against what the fight really did. Game() builds a single level from the given foes
 * and returns on the player's first turn, so a test can drag at once. A chain of two or more
 * pieces starts the player's blows; StepUntil then runs frames until CurrentPlayerIndex is 1 for
 * the enemy or 0 for the player again. Time moves only when a test steps it, so asserts between
 * two steps look at one and the same frame. Health is often overwritten after boot to decide who
 * falls and when.
 */
using Chainfist.Engine;
using Chainfist.Game.Content.FightLevels;
using Chainfist.Game.Fight;
using Chainfist.Game.Fight.Hud;
using Chainfist.Game.Puzzle;
using Chainfist.Game.Puzzle.Art;
using Chainfist.Game.Shell.Settings;
using Chainfist.Game.Tests.Game;
using static Chainfist.Game.Tests.Game.GameFixture;

namespace Chainfist.Game.Tests.Fight;

/// <summary>What a new player reads off the fight: turn callouts, knock-outs and their rewards.</summary>
public sealed class ReadableFightTests
{
    /// <summary>
    /// The foes are the stages of one level in the order given, so a second foe adds a walk between
    /// the fights. The caller owns the fixture and must dispose it.
    /// </summary>
    private static GameFixture Game(params FighterEntry[] enemies)
    {
        var g = new GameFixture(levels: new[] { new FightLevelEntry(enemies) }, boards: new() { FireRowBoard() });
        g.Boot();
        g.WaitPlayerTurn();
        return g;
    }

    /// <summary>
    /// Looked up afresh on each read, so no reference is carried over from one fixture to the next.
    /// </summary>
    private static FightCallouts Callouts => Objects.FindObjectOfType<FightCallouts>()!;

    // Steps until the callout shows the word, recording every word shown on the way.
    private static bool WaitCallout(GameFixture g, string word, List<string> seen, int frames = 900)
    {
        // The word is looked for before each step, so one already on screen counts at once. With a
        // limit of 2 it must show now or one frame later. A word is recorded again only after a
        // different one, so a blank gap between two equal words does not split them.
        for (int i = 0; i < frames; i++)
        {
            var now = Callouts.Showing;
            if (now != null && (seen.Count == 0 || seen[^1] != now)) seen.Add(now);
            if (now == word) return true;
            g.Rt.Step(1 / 60f);
        }
        return false;
    }

    [Fact]
    public void Each_turn_is_called_out_the_frame_it_begins_and_once()
    {
        using var g = Game(Foe("Wall", 100000, damage: 5));
        // One list runs through the three waits, so the final assert sees the words in order over
        // the whole round.
        var seen = new List<string>();
        Assert.True(WaitCallout(g, FightCallouts.YourTurn, seen, 30), "no YOUR TURN on the level's first turn");
        g.Rt.StepSeconds(2f);
        // WaitCallout would not record a repeated YOUR TURN twice, so the blank callout is checked
        // directly here and after the single piece.
        Assert.Null(Callouts.Showing);

        // A single piece clears nothing; the turn goes on without a second callout.
        g.Drag(g.At(0, 0));
        g.Rt.StepSeconds(0.3f);
        Assert.Null(Callouts.Showing);

        g.Drag(g.At(0, 0), g.At(1, 0));
        Assert.True(g.Rt.StepUntil(() => g.Fight.CurrentPlayerIndex == 1, 900));
        Assert.True(WaitCallout(g, FightCallouts.EnemyTurn, seen, 2), "ENEMY TURN must show the frame the enemy's turn begins");
        Assert.True(g.Rt.StepUntil(() => g.Fight.CurrentPlayerIndex == 0, 900));
        Assert.True(WaitCallout(g, FightCallouts.YourTurn, seen, 2), "YOUR TURN must show the frame the turn comes back");
        Assert.Equal(new[] { FightCallouts.YourTurn, FightCallouts.EnemyTurn, FightCallouts.YourTurn }, seen);
    }

    [Fact]
    public void YOUR_TURN_waits_for_Play_when_the_board_is_ready_under_the_main_menu()
    {
        using var g = new GameFixture(levels: new[] { new FightLevelEntry(new[] { Foe("Wall", 100000, damage: 5) }) }, boards: new() { FireRowBoard() });
        g.Boot(pressPlay: false);
        // The fight walks to its stage and fills the board behind the menu; the turn is not the player's yet.
        Assert.True(g.Rt.StepUntil(() => FightTurn.Read(g.Fight, g.Puzzle) == TurnState.PlayerReady, 1200), "the board never filled");
        // Three seconds of frames at 60 a second, checked one by one so that even a brief flash of
        // the word is caught.
        for (int i = 0; i < 180; i++)
        {
            Assert.True(g.Ui.MainMenuUp);
            Assert.Null(Callouts.Showing);
            g.Rt.Step(1 / 60f);
        }
        g.Click(g.Ui.m_PlayButton!);
        var seen = new List<string>();
        Assert.True(WaitCallout(g, FightCallouts.YourTurn, seen, 3), "no YOUR TURN once Play is pressed");
    }

    [Fact]
    public void The_board_takes_no_input_and_is_dimmed_while_the_enemy_strikes()
    {
        using var g = Game(Foe("Wall", 100000, damage: 5));
        g.Drag(g.At(0, 0), g.At(1, 0));
        Assert.True(g.Rt.StepUntil(() => g.Fight.CurrentPlayerIndex == 1, 900));
        Assert.Equal(TurnState.Enemy, FightTurn.Read(g.Fight, g.Puzzle));
        // Gives the dimming time to fade in before its strength is read.
        g.Rt.StepSeconds(0.2f);
        Assert.True(g.Puzzle.OverlaySprite!.color.a > 0.2f, "the board is not dimmed during the enemy's turn");
        // Two layers darken the board, the puzzle's own overlay and this shade; both must come up
        // for the enemy and both must clear again for the player.
        var shade = Objects.FindObjectOfType<BoardShade>()!;
        Assert.Equal(BoardShade.ShadeAlpha, shade.m_Shade!.color.a, 3);
        // A press on the board during the enemy's turn starts no chain.
        var before = g.Grid.dots.Count;
        // Tried with two pieces, which on the player's turn could be a chain; no selection, no
        // change of turn and no lost dot may follow.
        g.Drag(g.At(0, 1), g.At(1, 1));
        Assert.False(g.Grid.Input.hasSelection);
        Assert.Equal(TurnState.Enemy, FightTurn.Read(g.Fight, g.Puzzle));
        Assert.Equal(before, g.Grid.dots.Count);
        Assert.True(g.Rt.StepUntil(() => FightTurn.Read(g.Fight, g.Puzzle) == TurnState.PlayerReady, 900));
        g.Rt.StepSeconds(0.2f);
        Assert.True(g.Puzzle.OverlaySprite!.color.a < 0.01f, "the board stays dimmed on the player's turn");
        Assert.Equal(0f, shade.m_Shade.color.a, 3);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_knock_out_is_called_over_the_fallen_fighter_and_only_the_players_win_pays_coins(bool playerWins)
    {
        // The foe's huge damage decides the losing case: two blows leave its 100000 health
        // standing, and its answer fells a player who has 1 left.
        using var g = Game(Foe("Glass", playerWins ? 1 : 100000, damage: 100000));
        if (playerWins) g.Enemy.PlayerHealth = 1;
        else g.Player.PlayerHealth = 1;
        var coins = g.Fight.m_CoinParticles!;
        bool coinsPlayed = false;
        var seen = new List<string>();
        g.Drag(g.At(0, 0), g.At(1, 0));
        // Stepped by hand instead of with StepUntil, because the coins have to be sampled on every
        // frame up to the callout.
        for (int i = 0; i < 1800 && Callouts.Showing != FightCallouts.KnockOut; i++)
        {
            g.Rt.Step(1 / 60f);
            // Latched with |= since the particles may have stopped again by the time the result is
            // asserted.
            coinsPlayed |= coins.isPlaying;
        }
        Assert.Equal(FightCallouts.KnockOut, Callouts.Showing);
        var fallen = playerWins ? g.Enemy : g.Player;
        Assert.True(fallen.IsDeath || g.Fight.isStageCompleted);
        // The word sits over the fallen fighter: on its side of the window.
        var cam = Camera.main!;
        // A fallen fighter is measured by its ragdoll where it has one, because the body can lie
        // away from the fighter's own transform.
        var body = cam.WorldToScreenPoint((fallen.m_RagdollTransform ?? fallen.transform).position);
        var (x, _, w, _) = Callouts.m_Rect!.ScreenRect();
        // The body may lie up to a quarter of the word's width beyond either end: a word 200 wide
        // at x 100 accepts 50 to 350.
        Assert.InRange(body.X, x - w * 0.25f, x + w * 1.25f);
        // Still there a second after the fall (the slow motion stretches it further).
        g.Rt.StepSeconds(1f);
        Assert.Equal(FightCallouts.KnockOut, Callouts.Showing);
        // Two more seconds of sampling catch coins that start after the word, and in the losing
        // case show that none come in that time.
        for (int i = 0; i < 120; i++) { g.Rt.Step(1 / 60f); coinsPlayed |= coins.isPlaying; }
        Assert.Equal(playerWins, coinsPlayed);
    }

    [Fact]
    public void A_knock_out_word_rides_with_the_fallen_fighter_and_is_gone_when_the_walk_to_the_next_foe_begins()
    {
        using var g = Game(Foe("Glass", 1, damage: 5), Foe("Wall", 100000, damage: 5));
        g.Enemy.PlayerHealth = 1;
        // Kept from before the fall, so the distance is measured to this fighter whatever g.Enemy
        // returns once the next foe is up.
        var fallen = g.Enemy;
        g.Drag(g.At(0, 0), g.At(1, 0));
        Assert.True(g.Rt.StepUntil(() => Callouts.Showing == FightCallouts.KnockOut, 1800), "no K.O. called");
        var cam = Camera.main!;
        // Sideways distance in pixels between the middle of the word and the body; height is left
        // out.
        float Gap()
        {
            var body = cam.WorldToScreenPoint((fallen.m_RagdollTransform ?? fallen.transform).position);
            var (x, _, w, _) = Callouts.m_Rect!.ScreenRect();
            return MathF.Abs(x + w / 2 - body.X);
        }
        // Until the walk, the word keeps to the body however the view moves.
        bool walked = false;
        for (int i = 0; i < 900 && !walked; i++)
        {
            // The word may end before the walk starts, so the distance counts only while it is up.
            if (Callouts.Showing == FightCallouts.KnockOut)
                Assert.True(Gap() < Screen.width * 0.25f, $"the word is {Gap():0} px from the fallen fighter");
            g.Rt.Step(1 / 60f);
            // Read right after the step, so the loop ends on the walk's first frame and the assert
            // below demands the word gone on that very frame.
            walked = g.Fight.isStageMove;
        }
        Assert.True(walked, "no walk to the next foe");
        Assert.NotEqual(FightCallouts.KnockOut, Callouts.Showing);
        // And it does not come back on the way.
        for (int i = 0; i < 240 && g.Fight.isStageMove; i++)
        {
            g.Rt.Step(1 / 60f);
            Assert.NotEqual(FightCallouts.KnockOut, Callouts.Showing);
        }
    }

    private static ChainPreview Preview => Objects.FindObjectOfType<ChainPreview>()!;

    // Press on the first piece and move through the others, keeping the finger down.
    private static System.Numerics.Vector2 Hold(GameFixture g, params Dot[] path)
    {
        // The pointer moves to the piece before it presses, and each further piece gets a frame of
        // its own so the board can add it to the chain. The last point is returned because Release
        // needs a position to lift the finger at.
        var p = g.ScreenOf(path[0]);
        g.Rt.Input.Move(p);
        g.Rt.Input.Down(p);
        g.Rt.Step(1 / 60f);
        foreach (var d in path.Skip(1))
        {
            p = g.ScreenOf(d);
            g.Rt.Input.Move(p);
            g.Rt.Step(1 / 60f);
        }
        return p;
    }

    private static void Release(GameFixture g, System.Numerics.Vector2 p)
    {
        g.Rt.Input.Up(p);
        g.Rt.Step(1 / 60f);
    }

    /// <summary>
    /// A piece adds 0.2 to its bar and SUPER needs a full one: 5 * 0.2 and 0.6 + 2 * 0.2 both reach
    /// 1, while 4 * 0.2 and 0.2 + 3 * 0.2 stop at 0.8.
    /// </summary>
    [Theory]
    [InlineData(5, 0f, true)]
    [InlineData(4, 0f, false)]
    [InlineData(2, 0.6f, true)]
    [InlineData(3, 0.2f, false)]
    public void The_preview_shows_the_damage_the_chain_then_deals_and_SUPER_when_it_fills_the_bar(int pieces, float fireFill, bool super)
    {
        using var g = Game(Foe("Wall", 100000, damage: 5));
        var fire = g.Puzzle.ElemPowerFill!.FIRE_FILL!;
        // Set before the press, because the preview adds the chain's share to what the bar already
        // holds.
        fire.fillAmount = fireFill;
        var path = Enumerable.Range(0, pieces).Select(c => g.At(c, 0)).ToArray();
        var at = Hold(g, path);

        Assert.Equal(pieces, Preview.Blows);
        Assert.Equal(super, Preview.Super);
        Assert.True(Preview.m_Label!.gameObject.activeInHierarchy);
        Assert.Equal(super, Preview.m_SuperText!.gameObject.activeInHierarchy);
        // The label groups digits by the current culture, so the expected number is formatted the
        // same way.
        Assert.Contains(Preview.Damage.ToString("N0", System.Globalization.CultureInfo.CurrentCulture), Preview.m_Text!.text);
        Assert.Equal(Math.Min(1f, fireFill + pieces * 0.2f), Preview.m_PreviewFills[0]!.fillAmount, 3);
        // The promise and the foe's health are both read while the finger is still down; letting
        // go hides the preview and starts the blows.
        int promised = Preview.Damage;
        int before = g.Enemy.PlayerHealth;

        Release(g, at);
        Assert.False(Preview.m_Label.gameObject.activeInHierarchy);
        Assert.Equal(0f, Preview.m_PreviewFills[0]!.fillAmount);
        // The blows' damage, before any super power the chain armed adds its own.
        Assert.True(g.Rt.StepUntil(() => g.Fight.isPowerStart || g.Fight.CurrentPlayerIndex == 1, 1200), "the player's combo never ended");
        Assert.Equal(promised, before - g.Enemy.PlayerHealth);
        // The wait above stops on either event, so this tells which one ended the combo: the super
        // power or the plain change of turn.
        Assert.Equal(super, g.Fight.isPowerStart);
    }

    [Fact]
    public void The_preview_falls_back_as_the_chain_shrinks_and_shows_nothing_for_one_piece()
    {
        using var g = Game(Foe("Wall", 100000, damage: 5));
        var at = Hold(g, g.At(0, 0), g.At(1, 0), g.At(2, 0), g.At(3, 0));
        Assert.Equal(0.8f, Preview.m_PreviewFills[0]!.fillAmount, 3);
        // Back onto the piece before the last: the chain drops its head.
        g.Rt.Input.Move(g.ScreenOf(g.At(2, 0)));
        g.Rt.Step(1 / 60f);
        // The shorter chain must take its share back too: three pieces give 3 * 0.2 = 0.6, down
        // from 0.8.
        Assert.Equal(3, Preview.Blows);
        Assert.Equal(0.6f, Preview.m_PreviewFills[0]!.fillAmount, 3);
        // Back one piece at a time, since the chain drops its head when the pointer returns to the
        // piece before it. One piece is left at the end, and that counts as no blows at all.
        g.Rt.Input.Move(g.ScreenOf(g.At(1, 0)));
        g.Rt.Step(1 / 60f);
        g.Rt.Input.Move(g.ScreenOf(g.At(0, 0)));
        g.Rt.Step(1 / 60f);
        Assert.Equal(0, Preview.Blows);
        Assert.False(Preview.m_Label!.gameObject.activeInHierarchy);
        Assert.Equal(0f, Preview.m_PreviewFills[0]!.fillAmount);
        Release(g, at);
    }

    [Fact]
    public void The_result_shows_the_figures_the_fight_made_and_a_win_looks_unlike_a_loss()
    {
        using var g = Game(Foe("Sandbag", 100000, damage: 5));
        // Damage of one blow, the unit for both the foe's health and the expected total.
        int d = g.Player.OpponentDamage;
        int playerStart = g.Player.PlayerHealth;
        // Two chains of two and one of three fell it: 2 blows, 2 blows, then the overkill blows of the third.
        g.Enemy.PlayerHealth = 5 * d;
        var chains = new List<int>();
        // Six turns at most, so a foe that does not fall ends in a failed assert instead of an
        // endless loop.
        int turn = 0;
        while (!g.Fight.isStageCompleted && turn++ < 6)
        {
            g.WaitPlayerTurn();
            var pair = g.AnyPair();
            // The real length is noted, whatever AnyPair finds. With chains of two, four blows
            // leave the foe one blow's worth of health, and it falls in the third chain.
            chains.Add(pair.Length);
            g.Drag(pair);
            // The foe may fall during this chain, so the wait ends on either event; the enemy's
            // answer is awaited only if the stage goes on.
            Assert.True(g.Rt.StepUntil(() => g.Fight.isStageCompleted || g.Fight.CurrentPlayerIndex == 1, 1200));
            if (!g.Fight.isStageCompleted) Assert.True(g.Rt.StepUntil(() => g.Fight.CurrentPlayerIndex == 0, 1200));
        }
        int taken = playerStart - g.Player.PlayerHealth;
        g.WaitResult();
        g.Rt.StepSeconds(1f);
        var menu = g.Ui.m_GameOverMenu!;
        // The lines are chains, longest chain, blows, damage dealt, damage taken and a last figure
        // of 0. Overkill counts whole: three chains of two give 6 * d although the foe had only 5
        // * d.
        var expected = string.Join('\n', chains.Count, chains.Max(), chains.Sum(), chains.Sum() * d, taken, 0);
        Assert.Equal(expected, menu.m_FigureValues!.text);
        // One name for each of the six values, so the two columns stay level.
        Assert.Equal(6, menu.m_FigureNames!.text.Split('\n').Length);
        Assert.Equal(1f, menu.m_FiguresGroup!.alpha, 3);
        Assert.Null(Callouts.Showing);
        Assert.Equal(menu.m_WinColor, menu.m_CompletedTextBar!.Background!.color);
        Assert.Equal(menu.m_WinTint, menu.m_Tint!.color);
        Assert.NotEqual(menu.m_WinColor, menu.m_LossColor);
        Assert.NotEqual(menu.m_WinTint, menu.m_LossTint);
    }

    [Fact]
    public void A_lost_level_shows_the_loss_look_and_the_damage_taken()
    {
        using var g = Game(Foe("Crusher", 100000, damage: 100000));
        // Read before the drag, because the figure for damage taken is compared with the full
        // starting health.
        int start = g.Player.PlayerHealth;
        g.Drag(g.At(0, 0), g.At(1, 0));
        g.WaitResult();
        g.Rt.StepSeconds(1f);
        var menu = g.Ui.m_GameOverMenu!;
        Assert.Equal("FAILED", g.ResultText(m => m.m_CompletedTextBar));
        Assert.Equal(menu.m_LossColor, menu.m_CompletedTextBar!.Background!.color);
        Assert.Equal(menu.m_RetryColor, menu.m_ButtonTextBar!.Background!.color);
        // Same order as in a win: index 0 is the number of chains and index 4 the damage taken.
        var values = menu.m_FigureValues!.text.Split('\n');
        Assert.Equal("1", values[0]);
        // The enemy's first blow felled the fighter; every blow of its combo counts whole.
        Assert.True(int.Parse(values[4], System.Globalization.NumberStyles.AllowThousands, System.Globalization.CultureInfo.CurrentCulture) >= start);
    }

    /// <summary>
    /// The comparisons are strict, so boxes that merely touch do not overlap: 0 to 10 beside 10 to
    /// 20 fails 10 &lt; 10.
    /// </summary>
    private static bool Overlap((float x, float y, float w, float h) a, (float x, float y, float w, float h) b) =>
        a.x < b.x + b.w && b.x < a.x + a.w && a.y < b.y + b.h && b.y < a.y + a.h;

    [Fact]
    public void The_panels_sit_by_their_fighters_in_their_outfits_and_the_pause_button_is_clear_of_them()
    {
        // The foe is given an element so that its badge has something to show.
        using var g = Game(Foe("Kenji", 100000, power: SuperPowerType.WATER));
        g.Rt.StepSeconds(0.6f);
        var player = (RectTransform)g.Ui.PlayerProfiles[0].m_HealthBackground!;
        var enemy = (RectTransform)g.Ui.PlayerProfiles[1].m_HealthBackground!;
        var (px, _, pw, _) = player.ScreenRect();
        var (ex, _, ew, _) = enemy.ScreenRect();
        // One pixel of slack at the middle of the window allows for rounding.
        Assert.True(px + pw < Screen.width / 2f + 1f, "the player's panel is not on the left");
        Assert.True(ex > Screen.width / 2f - 1f && ex + ew <= Screen.width, "the enemy's panel is not on the right, inside the window");

        var strips = Objects.FindObjectOfType<FighterStrips>()!;
        Assert.NotEqual(strips.m_NameFills[0]!.color, strips.m_NameFills[1]!.color);
        Assert.True(strips.m_ElementBadge!.gameObject.activeInHierarchy, "the enemy's element is not shown");
        // The badge must use the very sprite of the water pieces on the board, not a look-alike.
        Assert.Same(DotArt.Piece(g.Rt.Services, DotType.WATER), strips.m_ElementIcon!.sprite);

        // Single also fails the test if the pause button is missing or there is more than one.
        var pause = Objects.FindObjectsOfType<Button>().Single(b => b.gameObject.name == "PauseButton");
        var rect = ((RectTransform)pause.transform).ScreenRect();
        foreach (var p in g.Ui.PlayerProfiles)
            foreach (var strip in new[] { p.m_NameBackground!, p.m_HealthBackground! })
                Assert.False(Overlap(rect, strip.ScreenRect()), $"the pause button covers {strip.gameObject.name}");
        Assert.False(Overlap(rect, ((RectTransform)g.Ui.m_LevelMenuCanvasGroup!.transform).ScreenRect()));
        g.Click(pause);
        Assert.True(GameShell.Of(g.Rt)!.Pause.IsPaused);

        // Hiding slides the enemy's strips out past the right edge.
        GameShell.Of(g.Rt)!.Pause.Resume();
        // Panel 1 is the enemy's; 0.6 s is time enough for the slide.
        g.Ui.ProfileShow(1, false, 0f);
        g.Rt.StepSeconds(0.6f);
        Assert.True(enemy.ScreenRect().x >= Screen.width, "a hidden enemy panel still shows");
    }

    // 20 points of 13,800 is a third of a pixel of bar in a 540-wide window and leaves "13.8K" as it was.
    [Theory]
    [InlineData(1, 13800, 20)]
    [InlineData(0, 13800, 20)]
    [InlineData(1, 2500000, 20)]
    public void A_small_hit_on_a_big_health_number_still_shows_on_the_strip(int panel, int health, int damage)
    {
        using var g = Game(Foe("Tank", 100000, damage: 1));
        var fighter = panel == 0 ? g.Player : g.Enemy;
        // The fighter and its panel each hold a health number, so both are set; the wait then lets
        // the bar settle before it is measured.
        fighter.PlayerHealth = health;
        g.Ui.SetPlayerHealth(panel, health, 0f, 0f);
        g.Rt.StepSeconds(0.6f);
        var p = g.Ui.PlayerProfiles[panel];
        var bar = p.m_RedBackground!;
        string label = p.m_HealthText!.text;
        var before = bar.ScreenRect();
        // The bars are mirrored: the player's loses health at its right end, the enemy's at its
        // left.
        float barEnd = panel == 0 ? before.x + before.w : before.x;

        g.Ui.HealthDamage(panel, damage);
        g.Rt.StepFrames(2);
        var after = bar.ScreenRect();
        // Guards the test's own premise: if the bar moved by a full pixel, the flash would no
        // longer be what makes the hit visible. The label must stay too: 2500000 less 20 is still
        // 2.50M.
        Assert.True(MathF.Abs(after.w - before.w) < 1f, "the bar alone already shows the hit: the fixture no longer shows the fault");
        Assert.Equal(label, p.m_HealthText.text);

        // The lost part lights up, a few pixels wide, at the bar's old end and inside the bar.
        var flash = p.m_HitFlash!;
        var f = flash.rectTransform.ScreenRect();
        Assert.True(flash.color.a > 0.9f && flash.gameObject.activeInHierarchy, "no flash");
        // The flash has a least width, far more than the fraction of a pixel really lost.
        Assert.True(f.w >= 3f, $"the flash is {f.w:0.0} px wide");
        Assert.Equal(barEnd, panel == 0 ? f.x + f.w : f.x, 1f);
        Assert.True(f.x >= before.x - 1f && f.x + f.w <= before.x + before.w + 1f, "the flash leaves the bar");
        // The strip shakes at the hit: the flash moves with it.
        Assert.True(f.y >= after.y - 1f && f.y + f.h <= after.y + after.h + 1f, "the flash leaves the bar");

        // Brief: gone half a second later; a second hit lights it again.
        g.Rt.StepSeconds(0.5f);
        Assert.True(flash.color.a < 0.01f, "the flash lingers");
        g.Ui.HealthDamage(panel, damage);
        g.Rt.StepFrames(2);
        Assert.True(flash.color.a > 0.9f, "a second hit did not flash");
    }

    [Fact]
    public void Damage_numbers_dealt_and_taken_differ_in_colour_and_stay_inside_the_window()
    {
        using var g = Game(Foe("Wall", 100000));
        var numbers = g.Fight.m_FloatingTextManager!;
        Assert.NotEqual(numbers.DealtColor, numbers.TakenColor);
        // Far up and to the left of the player, well outside the view, so the number has to be
        // pulled back in.
        var far = g.Player.transform.position + new System.Numerics.Vector3(-40f, 30f, 0f);
        numbers.SpawnText(far, "12345", toLeft: true);
        g.Rt.Step(1 / 60f);
        // The newest number is the last child. It was sent to the left, the direction of damage
        // taken, hence TakenColor below.
        var text = numbers.GetComponentsInChildren<FloatingText>().Last();
        Assert.Equal(numbers.TakenColor, text.Text!.color);
        var (x, y, w, h) = ((RectTransform)text.transform).ScreenRect();
        Assert.InRange(x + w / 2, 0f, Screen.width);
        Assert.InRange(y + h / 2, 0f, Screen.height);
        Assert.True(x >= -1f && x + w <= Screen.width + 1f && y + h <= Screen.height + 1f, "the number's box leaves the window");
    }

    [Fact]
    public void The_piece_under_the_pointer_lights_only_while_the_board_is_the_players()
    {
        using var g = Game(Foe("Wall", 100000, damage: 5));
        var shade = Objects.FindObjectOfType<BoardShade>()!;
        // Reads the outline object itself, so it tells what is drawn and not just what the shade
        // believes is hovered.
        bool Lit(Dot d) => d.GetChildComponent()!.outLine!.activeSelf;
        g.Rt.Input.Move(g.ScreenOf(g.At(2, 1)));
        g.Rt.Step(1 / 60f);
        Assert.Same(g.At(2, 1), shade.Hovered);
        Assert.True(Lit(g.At(2, 1)));
        g.Rt.Input.Move(g.ScreenOf(g.At(3, 1)));
        g.Rt.Step(1 / 60f);
        // The old piece must go dark in the same frame in which the new one lights.
        Assert.False(Lit(g.At(2, 1)));
        Assert.True(Lit(g.At(3, 1)));

        g.Drag(g.At(0, 0), g.At(1, 0));
        Assert.True(g.Rt.StepUntil(() => g.Fight.CurrentPlayerIndex == 1, 900));
        g.Rt.StepSeconds(0.3f);
        // Two different pieces, so the pointer really moves onto a new piece during the enemy's
        // turn and still lights nothing.
        foreach (var d in new[] { g.At(1, 2), g.At(2, 2) })
        {
            g.Rt.Input.Move(g.ScreenOf(d));
            g.Rt.Step(1 / 60f);
            Assert.Null(shade.Hovered);
            Assert.False(Lit(d));
        }
    }

    // Gestures that end with the pointer off the board: no piece may keep a lit outline unless it is in a chain.
    public static TheoryData<string> Gestures => new() { "tap elsewhere", "one-piece drag elsewhere", "press and leave the board", "chain elsewhere" };

    [Theory]
    [MemberData(nameof(Gestures))]
    public void No_outline_stays_lit_after_the_pointer_moves_on_from_a_lit_piece(string gesture)
    {
        using var g = Game(Foe("Wall", 100000, damage: 5));
        // A cleared piece has no visual until the refill gives it one.
        bool Lit(Dot d) => d.GetChildComponent()?.outLine?.activeSelf == true;
        var input = g.Rt.Input;
        var off = new System.Numerics.Vector2(Screen.width / 2f, 20f);
        // The pointer rests on a piece: it lights.
        input.Move(g.ScreenOf(g.At(2, 1)));
        g.Rt.Step(1 / 60f);
        Assert.True(Lit(g.At(2, 1)));
        // A finger comes down somewhere else at once, as a touch does.
        var b = g.ScreenOf(g.At(4, 3));
        switch (gesture)
        {
            case "tap elsewhere":
                // Move and press fall in one frame, so the pointer jumps from the lit piece
                // without a frame of plain hovering on the new one.
                input.Move(b); input.Down(b); g.Rt.Step(1 / 60f);
                input.Up(b); g.Rt.Step(1 / 60f);
                break;
            case "one-piece drag elsewhere":
                input.Move(b); input.Down(b); g.Rt.Step(1 / 60f);
                var c = g.ScreenOf(g.At(3, 3));
                input.Move(c); g.Rt.Step(1 / 60f);
                input.Up(c); g.Rt.Step(1 / 60f);
                break;
            case "press and leave the board":
                input.Move(b); input.Down(b); g.Rt.Step(1 / 60f);
                // The finger leaves the board while still down, so the release comes where there
                // is no piece to receive it.
                input.Move(off); g.Rt.Step(1 / 60f);
                input.Up(off); g.Rt.Step(1 / 60f);
                break;
            case "chain elsewhere":
                g.Drag(g.At(0, 0), g.At(1, 0));
                break;
        }
        input.Move(off);
        g.Rt.Step(1 / 60f);
        // Comparing coordinates instead of a count makes a failure name the pieces still lit.
        Assert.Empty(g.Grid.dots.Where(Lit).Select(d => d.coordinates.ToString()));
        // Through the enemy's turn and back.
        if (gesture != "chain elsewhere") g.Drag(g.At(0, 0), g.At(1, 0));
        input.Move(off);
        Assert.True(g.Rt.StepUntil(() => g.Fight.CurrentPlayerIndex == 1, 900));
        g.Rt.StepSeconds(0.5f);
        // Checked again half a second into the enemy's turn, since clearing and refilling could
        // also leave an outline behind.
        Assert.Empty(g.Grid.dots.Where(Lit).Select(d => d.coordinates.ToString()));
    }
}
