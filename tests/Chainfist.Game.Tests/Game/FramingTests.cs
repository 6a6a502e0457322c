using System.Numerics;
using Chainfist.Engine;
using Chainfist.Game.Content.FightLevels;
using Chainfist.Game.Fight;
using Chainfist.Game.Fight.Hud;
using Chainfist.Game.Puzzle;
using Chainfist.Game.Shell.Settings;

namespace Chainfist.Game.Tests.Game;

/// <summary>
/// What the player must see stays clear in the portrait window at both of its usual sizes: messages keep off the
/// board, words off the fighters' faces, and the fighters inside the frame.
/// </summary>
public sealed class FramingTests
{
    public static readonly TheoryData<int, int> Windows = new() { { 540, 960 }, { 1080, 1920 } };

    private static GameFixture Sized(int width, int height, int seed = 1, FightLevelEntry[]? levels = null)
    {
        var g = new GameFixture(seed, levels, levels != null ? new() { GameFixture.FireRowBoard() } : null);
        g.Rt.Screen.Width = width;
        g.Rt.Screen.Height = height;
        return g;
    }

    /// <summary>A piece's square on the screen (x, y, w, h; origin bottom-left).</summary>
    private static (float x, float y, float w, float h) CellOnScreen(DotsGrid grid, Dot d, Camera cam)
    {
        var c = grid.GetPositionForCoordinates(d.coordinates);
        float half = grid.dotSize * 0.5f;
        var a = cam.WorldToScreenPoint(grid.transform.TransformPoint(new Vector3(c.X - half, c.Y - half, 0f)));
        var b = cam.WorldToScreenPoint(grid.transform.TransformPoint(new Vector3(c.X + half, c.Y + half, 0f)));
        return (MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Abs(b.X - a.X), MathF.Abs(b.Y - a.Y));
    }

    /// <summary>
    /// A fighter's head, hair and headgear on the screen: a box around the head's sphere, in the fight camera's
    /// view (x, y, w, h; origin bottom-left).
    /// </summary>
    public static (float x, float y, float w, float h) HeadOnScreen(PlayerController fighter)
    {
        var head = fighter.AnimationController!.Animator!.GetBoneTransform(HumanBodyBones.Head)!;
        var centre = head.TransformPoint(new Vector3(0f, 0.10f, 0.01f));
        var cam = Camera.main!;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int i = 0; i < 8; i++)
        {
            var corner = centre + new Vector3((i & 1) == 0 ? -0.13f : 0.13f, (i & 2) == 0 ? -0.13f : 0.14f, (i & 4) == 0 ? -0.13f : 0.13f);
            var p = cam.WorldToScreenPoint(corner);
            x0 = MathF.Min(x0, p.X); x1 = MathF.Max(x1, p.X);
            y0 = MathF.Min(y0, p.Y); y1 = MathF.Max(y1, p.Y);
        }
        return (x0, y0, x1 - x0, y1 - y0);
    }

    private static bool Overlap((float x, float y, float w, float h) a, (float x, float y, float w, float h) b) =>
        a.x < b.x + b.w && b.x < a.x + a.w && a.y < b.y + b.h && b.y < a.y + a.h;

    [Theory]
    [MemberData(nameof(Windows))]
    public void A_toast_keeps_off_the_boards_bottom_row(int width, int height)
    {
        using var g = Sized(width, height);
        var shell = GameShell.Ensure(g.Rt);
        g.Boot();
        g.WaitPlayerTurn();
        g.Rt.StepSeconds(0.6f); // the board has slid fully in
        shell.Toast.Show("Screenshot saved to /home/player/.config/chainfist/screenshots/chainfist-20260101-120000.png");
        g.Rt.Step(1 / 60f);
        var toast = ((RectTransform)shell.Toast.transform).ScreenRect();
        int bottom = g.Grid.dots.Min(d => d.coordinates.row);
        var row = g.Grid.dots.Where(d => d.coordinates.row == bottom).ToList();
        Assert.NotEmpty(row);
        foreach (var d in row)
        {
            var cell = CellOnScreen(g.Grid, d, g.Puzzle.RenderCam!);
            Assert.True(cell.y > 0f && cell.w > 0f, "the bottom row is off the screen");
            Assert.False(Overlap(toast, cell), $"the toast {toast} covers the piece at {d.coordinates} {cell}");
        }
        // Still a message the player sees: inside the window and across most of its width.
        Assert.InRange(toast.x, 0f, width * 0.1f);
        Assert.InRange(toast.y, 0f, height);
        Assert.True(toast.w > width * 0.8f);
    }

    [Theory]
    [InlineData(540, 960, 1)]
    [InlineData(1080, 1920, 1)]
    [InlineData(540, 960, 2)]
    [InlineData(1080, 1920, 2)]
    public void The_main_menus_words_keep_off_the_fighters_faces(int width, int height, int level)
    {
        using var g = Sized(width, height);
        g.Prefs.SetInt(GameManager.CurrentLevelKey, level - 1);
        g.Prefs.SetInt(GameManager.GameplayLevelKey, level);
        g.Boot(pressPlay: false);
        // From the fighters' arrival at the stage on, with the menu waiting for Play.
        Assert.True(g.Rt.StepUntil(() => g.Fight.GamePlayStarted && !g.Fight.isStageMove, 600), "the walk to the stage never ended");
        var menu = g.Ui.m_MainMenuCanvasGroup!.transform;
        var words = new[] { (RectTransform)menu.Find("Title")!, (RectTransform)menu.Find("Subtitle")! };
        for (int frame = 0; frame < 240; frame++)
        {
            Assert.True(g.Ui.MainMenuUp);
            foreach (var fighter in g.Fight.ActivePlayers)
            {
                var head = HeadOnScreen(fighter);
                Assert.True(head.y > 0f && head.y + head.h < height, $"{fighter.PlayerName}'s head is out of the window");
                foreach (var word in words)
                    Assert.False(Overlap(word.ScreenRect(), head), $"frame {frame}: the menu's {word.gameObject.name} {word.ScreenRect()} crosses {fighter.PlayerName}'s face {head}");
            }
            g.Rt.Step(1 / 60f);
        }
    }

    private static Vector3 HeadCentre(PlayerController f) =>
        f.AnimationController!.Animator!.GetBoneTransform(HumanBodyBones.Head)!.TransformPoint(new Vector3(0f, 0.10f, 0.01f));

    /// <summary>
    /// Plays chains of two on a foe that does not fall, so turns go back and forth; <paramref name="check"/> sees
    /// every frame of the exchanges (not the walk, not a fall).
    /// </summary>
    private static void Exchanges(GameFixture g, int turns, Action<int> check)
    {
        g.Boot();
        for (int turn = 0; turn < turns; turn++)
        {
            g.WaitPlayerTurn();
            g.Drag(g.AnyPair());
            // Through the player's blows and the enemy's answer, to the board's next turn.
            bool enemyStruck = false;
            for (int frame = 0; frame < 1800; frame++)
            {
                g.Rt.Step(1 / 60f);
                enemyStruck |= g.Fight.CurrentPlayerIndex == 1;
                if (enemyStruck && g.BoardReady) break;
                check(frame);
            }
            Assert.True(enemyStruck && g.BoardReady, "the enemy's turn never came and went");
        }
    }

    private static FightLevelEntry[] Wall() => new[] { new FightLevelEntry(new[] { GameFixture.Foe("Wall", 1_000_000, damage: 5) }) };

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void The_fighters_heads_keep_apart_through_every_blow(int seed)
    {
        using var g = new GameFixture(seed, Wall(), new() { GameFixture.FireRowBoard() });
        // Head spheres are 0.19 wide and the faces stand out a little more: this leaves air between them.
        const float MinGap = 0.34f;
        float[] closest = { float.MaxValue, float.MaxValue };
        Exchanges(g, 6, _ =>
        {
            float gap = HeadCentre(g.Enemy).X - HeadCentre(g.Player).X;
            int side = g.Fight.CurrentPlayerIndex;
            closest[side] = MathF.Min(closest[side], gap);
        });
        Assert.True(closest[1] >= MinGap, $"on the enemy's attack the heads come within {closest[1]:0.000} of each other");
        Assert.True(closest[0] >= MinGap, $"on the player's attack the heads come within {closest[0]:0.000} of each other");
    }

    [Theory]
    [MemberData(nameof(Windows))]
    public void Damage_numbers_stay_clear_of_the_health_panels(int width, int height)
    {
        using var g = Sized(width, height, levels: Wall());
        int seen = 0;
        Exchanges(g, 4, frame =>
        {
            var panels = g.Ui.PlayerProfiles.SelectMany(p => new[] { p.m_NameBackground!, p.m_HealthBackground! }).Select(r => r.ScreenRect()).ToList();
            foreach (var n in g.Fight.m_FloatingTextManager!.GetComponentsInChildren<FloatingText>())
            {
                if (!n.gameObject.activeInHierarchy || n.transform.localScale.X < 0.5f) continue;
                seen++;
                var label = (RectTransform)n.Text!.transform;
                var r = label.ScreenRect();
                // The glyphs, upright: a font size tall and half the label wide, around the label's centre.
                float k = (float)width / 1080f * n.transform.localScale.X;
                float gw = label.sizeDelta.X * 0.5f * k, gh = n.Text.fontSize * k;
                var glyphs = (r.x + r.w / 2 - gw / 2, r.y + r.h / 2 - gh / 2, gw, gh);
                foreach (var panel in panels)
                    Assert.False(Overlap(glyphs, panel), $"the number {n.Text.text} at {r} sits behind a health panel {panel}");
            }
        });
        Assert.True(seen > 0, "no damage number was shown");
    }

    /// <summary>The screen points that say a whole fighter is in the picture: both sides of its head, its hips, its feet.</summary>
    private static Vector3[] BodyOnScreen(PlayerController f)
    {
        var cam = Camera.main!;
        var a = f.AnimationController!.Animator!;
        var head = HeadCentre(f);
        return new[]
        {
            cam.WorldToScreenPoint(head - new Vector3(0.13f, 0f, 0f)), cam.WorldToScreenPoint(head + new Vector3(0.13f, 0f, 0f)),
            cam.WorldToScreenPoint(a.GetBoneTransform(HumanBodyBones.Hips)!.position),
            cam.WorldToScreenPoint(a.GetBoneTransform(HumanBodyBones.LeftFoot)!.position),
            cam.WorldToScreenPoint(a.GetBoneTransform(HumanBodyBones.RightFoot)!.position),
        };
    }

    /// <summary>The worst of a fighter's body points against the window's sides: below 0 is out of the frame.</summary>
    private static float Inside(PlayerController f, int width)
    {
        float worst = float.MaxValue;
        foreach (var p in BodyOnScreen(f)) worst = MathF.Min(worst, MathF.Min(p.X, width - p.X) / width);
        return worst;
    }

    // Air between the fighter and the window's side: a twentieth of the width (27 pixels of 540).
    private const float Margin = 0.05f;

    [Theory]
    [InlineData(540, 960, true, false)]
    [InlineData(1080, 1920, true, false)]
    [InlineData(540, 960, false, false)]
    [InlineData(1080, 1920, false, false)]
    [InlineData(540, 960, true, true)]
    [InlineData(1080, 1920, true, true)]
    [InlineData(540, 960, false, true)]
    [InlineData(1080, 1920, false, true)]
    public void A_fall_keeps_the_winner_in_the_frame(int width, int height, bool playerWins, bool bySuper)
    {
        // A foe with a FIRE power it arms on most turns. Without a super, the loser is left on 1 and the first blow
        // that lands fells it (the foe's blows take 100,000).
        using var g = Sized(width, height, levels: new[] { new FightLevelEntry(new[] { GameFixture.Foe("Glass", 1_000_000, damage: bySuper ? 5 : 100_000, power: SuperPowerType.FIRE) }) });
        g.Boot();
        g.WaitPlayerTurn();
        var winner = playerWins ? g.Player : g.Enemy;
        var loser = playerWins ? g.Enemy : g.Player;
        if (bySuper && playerWins) g.Puzzle.ElemPowerFill!.FIRE_FILL!.fillAmount = 0.9f;
        if (!bySuper) loser.PlayerHealth = 1;
        for (int turn = 0; turn < 8 && !g.Fight.isStageCompleted; turn++)
        {
            g.WaitPlayerTurn();
            g.Drag(g.AnyPair());
            for (int frame = 0; frame < 1800 && !g.Fight.isStageCompleted && !(g.BoardReady && frame > 10); frame++)
            {
                g.Rt.Step(1 / 60f);
                // Felled by the winner's super power: its ticks and final hit bring the loser down.
                if (bySuper && g.Fight.isPowerStart && ReferenceEquals(g.Fight.CurrentPlayer, winner)) loser.PlayerHealth = Math.Min(loser.PlayerHealth, 1);
            }
        }
        Assert.True(g.Fight.isStageCompleted, "nobody fell");
        float worst = float.MaxValue, fallen = float.MaxValue;
        string at = "";
        for (int frame = 0; frame < 600 && !g.ResultShown; frame++)
        {
            float v = Inside(winner, width);
            if (v < worst) { worst = v; at = $"frame {frame} of the fall, camera at {Camera.main!.transform.position.X:0.00}, winner at {winner.transform.position.X:0.00}"; }
            // The fallen one's body stays in the picture while it tumbles (a second and a half).
            var hips = Camera.main!.WorldToScreenPoint(loser.AnimationController!.Animator!.GetBoneTransform(HumanBodyBones.Hips)!.position);
            if (frame < 90) fallen = MathF.Min(fallen, MathF.Min(hips.X, width - hips.X) / width);
            g.Rt.Step(1 / 60f);
        }
        Assert.True(worst >= Margin, $"the winner stands {worst:P0} of the width inside the frame at worst ({at})");
        Assert.True(fallen >= Margin, $"the fallen fighter's hips come within {fallen:P0} of the width of the frame's side");
    }

    [Theory]
    [InlineData(540, 960, true)]
    [InlineData(1080, 1920, true)]
    [InlineData(540, 960, false)]
    [InlineData(1080, 1920, false)]
    public void A_super_power_that_fells_nobody_keeps_both_fighters_in_the_frame(int width, int height, bool enemyCasts)
    {
        // The enemy arms its power on most turns; the player's comes from a bar one piece short of full.
        using var g = Sized(width, height, levels: new[] { new FightLevelEntry(new[] { GameFixture.Foe("Caster", 1_000_000, damage: 5, power: enemyCasts ? SuperPowerType.FIRE : SuperPowerType.NONE, powerDamage: 5) }) });
        g.Boot();
        g.WaitPlayerTurn();
        if (!enemyCasts) g.Puzzle.ElemPowerFill!.FIRE_FILL!.fillAmount = 0.9f;
        float worst = float.MaxValue, startedAt = -1f;
        string at = "";
        for (int turn = 0; turn < 8 && startedAt < 0f; turn++)
        {
            g.WaitPlayerTurn();
            g.Drag(g.At(0, 0), g.At(1, 0));
            // From the super's charge to the end of the caster's turn: the push-back, the final hit and the way back.
            for (int frame = 0; frame < 1800 && !(frame > 10 && g.BoardReady); frame++)
            {
                g.Rt.Step(1 / 60f);
                if (startedAt < 0f && g.Fight.isPowerStart && g.Fight.CurrentPlayer!.IsEnemy == enemyCasts) startedAt = g.Rt.Time.Time;
                if (startedAt < 0f) continue;
                if (g.Fight.CurrentPlayer!.IsEnemy != enemyCasts) break;
                foreach (var f in g.Fight.ActivePlayers)
                {
                    float v = Inside(f, width);
                    if (v < worst) { worst = v; at = $"{f.PlayerName} at {f.transform.position.X:0.00}, {g.Rt.Time.Time - startedAt:0.00} s into the super"; }
                }
            }
        }
        Assert.True(startedAt >= 0f, "no super power was cast");
        Assert.True(g.Player.PlayerHealth > 0 && g.Enemy.PlayerHealth > 0);
        Assert.True(worst >= Margin, $"a fighter stands {worst:P0} of the width inside the frame at worst ({at})");
    }
}
