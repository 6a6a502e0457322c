/*
 * Checks the upgrade panel and the coin burst by building the real widgets on a canvas, advancing
 * the world's clock by hand and reading back texts, colours, positions and scales. xUnit creates a
 * new instance for each test, so the base class supplies a fresh Rt and the constructor then adds
 * a canvas to hang widgets on. Panel tests start from Panel(), act through SetupUI or Press, and
 * step frames wherever a tween has to be watched. Time moves only through Rt, so a value read
 * straight after a call shows what that call did at once. PointAlong is checked directly, without
 * a scene.
 */
using System.Numerics;
using Chainfist.Engine;
using Chainfist.Engine.Tweening;
using Chainfist.Game.Shell.Haptics;
using Chainfist.Game.Shell.Utilities;

namespace Chainfist.Game.Tests.Utilities;

public class UpgradePanelTests : UtilityTestBase
{
    private readonly SceneObject _canvas;

    public UpgradePanelTests()
    {
        _canvas = SceneObject.CreateUI("Canvas");
        _canvas.AddComponent<Canvas>();
    }

    /// <summary>
    /// Runs one frame after building, so callers get a panel whose entrance is still under way.
    /// Tests that need the buttons at rest step a further second first.
    /// </summary>
    private UIUpgrade Panel()
    {
        var ui = UtilityWidgets.BuildUpgradePanel(_canvas.transform, Vector2.Zero);
        Rt.Step(Dt);
        return ui;
    }

    [Fact]
    public void Fresh_panel_shows_level_00_price_0_affordable_and_rises_in_staggered()
    {
        var ui = Panel();
        var items = ui._uiUpgadeItems;
        Assert.Equal(new[] { "CAR LV.00", "SPEED LV.00", "DRAW LV.00" }, items.Select(i => i._levelText!.text));
        Assert.All(items, i =>
        {
            Assert.Equal("0", i._priceText!.text);
            Assert.True(i._edgeGlowImg!.gameObject.activeSelf);
            Assert.False(i._disabledOverlay!.activeSelf);
        });

        // Each button starts moving 0.1 s after the one before it.
        var startedAt = new float[3];
        // -1 marks a button not yet seen moving, so the loop below stores only the first time its
        // alpha is above zero.
        Array.Fill(startedAt, -1f);
        for (int f = 0; f < 60; f++)
        {
            for (int k = 0; k < 3; k++)
                if (startedAt[k] < 0f && items[k]._canvasGroup!.alpha > 0f) startedAt[k] = Rt.Time.Time;
            Rt.Step(Dt);
        }
        // Start times are seen only at frame steps, so the gap may be off by one frame either way:
        // about 0.083 to 0.117 s for a 0.1 s stagger. The extra 1e-4 absorbs float rounding.
        Assert.InRange(startedAt[1] - startedAt[0], 0.1f - Dt - 1e-4f, 0.1f + Dt + 1e-4f);
        Assert.InRange(startedAt[2] - startedAt[0], 0.2f - Dt - 1e-4f, 0.2f + Dt + 1e-4f);
        Assert.All(items, i =>
        {
            Assert.Equal(1f, i._canvasGroup!.alpha);
            Assert.Equal(0f, i._holder!.anchoredPosition.Y, 3);
        });
    }

    [Fact]
    public void Entrance_overshoots_on_its_way_up()
    {
        var ui = Panel();
        var holder = ui._uiUpgadeItems[0]._holder!;
        // The rest height is 0, so any Y above it is overshoot. The peak is kept over half a
        // second because the final position alone would not show it.
        float highest = float.MinValue;
        for (int f = 0; f < 30; f++) { Rt.Step(Dt); highest = MathF.Max(highest, holder.anchoredPosition.Y); }
        Assert.True(highest > 1f, $"out-back should pass the rest height; highest {highest}");
    }

    /// <summary>
    /// The rows pin the edge of affordability between 99 and 100. Levels are padded to two digits
    /// but may grow to three, and the comma in 1,234 relies on the en-US culture set by the base
    /// class.
    /// </summary>
    [Theory]
    [InlineData(3, 99, "03", "99", true)]
    [InlineData(3, 100, "03", "100", false)]
    [InlineData(7, 1234, "07", "1,234", false)]
    [InlineData(123, 0, "123", "0", true)]
    public void Setup_fills_texts_and_affordability(int level, int price, string levelDigits, string priceText, bool affordable)
    {
        var item = Panel()._uiUpgadeItems[1];
        item.SetupUI(level, price);
        Assert.Equal("SPEED LV." + levelDigits, item._levelText!.text);
        Assert.Equal(priceText, item._priceText!.text);
        Assert.Equal(affordable, item._edgeGlowImg!.gameObject.activeSelf);
        Assert.Equal(!affordable, item._disabledOverlay!.activeSelf);
        Assert.Equal(affordable, Tweens.IsTweening(item._edgeGlowImg));
    }

    [Fact]
    public void Affordable_edge_glow_pulses_with_a_one_second_period()
    {
        var item = Panel()._uiUpgadeItems[0];
        item.SetupUI(3, 99);
        float Alpha() => item._edgeGlowImg!.color.a;

        // The default easing starts steeply, so a frame after a turning point is already
        // well off it: find the turning points in a per-frame trace instead.
        var trace = new List<(float t, float a)>();
        float t0 = Rt.Time.Time;
        // 160 frames are about 2.67 s, enough for lows at 0.1, 1.1 and 2.1 s and highs at 0.6, 1.6
        // and 2.6 s. The last high falls near frame 156, which leaves samples after it to prove
        // the turn; a longer run would reach a fourth low at 3.1 s.
        for (int f = 0; f < 160; f++)
        {
            Rt.Step(Dt);
            trace.Add((Rt.Time.Time - t0, Alpha()));
        }
        var lows = new List<float>();
        var highs = new List<float>();
        for (int i = 1; i < trace.Count - 1; i++)
        {
            var (t, a) = trace[i];
            // One comparison allows equality and the other does not, so a flat turning point
            // counts once: in 0.2, 0.1, 0.1, 0.3 only the second 0.1 is a low.
            if (a <= trace[i - 1].a && a < trace[i + 1].a) lows.Add(t);
            if (a >= trace[i - 1].a && a > trace[i + 1].a) highs.Add(t);
        }
        // Down to 0 in 0.1 s, then up and down again every second (a sampled turning point
        // can sit a frame off the true one).
        Assert.Equal(3, lows.Count);
        Assert.Equal(3, highs.Count);
        for (int k = 0; k < 3; k++)
        {
            Assert.InRange(lows[k], 0.1f + k - 1.5f * Dt, 0.1f + k + 1.5f * Dt);
            Assert.InRange(highs[k], 0.6f + k - 1.5f * Dt, 0.6f + k + 1.5f * Dt);
        }
        // Exact float equality is sound here, because each t was copied unchanged out of the
        // trace.
        Assert.All(lows, t => Assert.InRange(trace.First(p => p.t == t).a, 0f, 0.07f));
        Assert.All(highs, t => Assert.InRange(trace.First(p => p.t == t).a, 0.93f, 1f));

        // A price out of reach must also stop the pulse already running, not merely hide the glow.
        item.SetupUI(3, 100);
        Assert.False(Tweens.IsTweening(item._edgeGlowImg!));
    }

    [Fact]
    public void Pressing_a_disabled_button_wobbles_it_and_still_calls_the_panel()
    {
        var ui = Panel();
        Rt.StepSeconds(1f);
        var item = ui._uiUpgadeItems[1];
        item.SetupUI(3, 100);
        int panelCalls = 0;
        // Added beside the panel's own handler, this listener shows that the click still goes
        // through while the disabled overlay is up.
        item._button!.onClick.AddListener(() => panelCalls++);

        item._button.Press();
        float maxTilt = 0f;
        for (int f = 0; f < 12; f++)
        {
            Rt.Step(Dt);
            // Taken as a difference from 0, so a tilt to the other side that reads as 355 counts
            // as 5 and stays within the limit below.
            maxTilt = MathF.Max(maxTilt, MathF.Abs(MathX.DeltaAngle(0f, item._holder!.localEulerAngles.Z)));
        }
        Assert.InRange(maxTilt, 0.5f, 5.01f);
        Assert.Equal(1, panelCalls);
        // Glow and scale are compared exactly: the sweep and punch of an affordable press must not
        // have touched them.
        Assert.Equal(0f, item._glowImg!.color.a);
        Assert.Equal(Vector3.One, item._holder!.localScale);
        // The panel's handler refreshed the button: still level 00.
        Assert.Equal("SPEED LV.00", item._levelText!.text);
    }

    [Fact]
    public void Pressing_an_affordable_button_sweeps_the_glow_and_punches_the_scale()
    {
        var ui = Panel();
        Rt.StepSeconds(1f);
        var item = ui._uiUpgadeItems[0];
        item._button!.Press();
        var glowRect = item._glowImg!.rectTransform;
        // Read before any frame is stepped, so the press itself must put the glow at the start of
        // its sweep.
        Assert.Equal(-210f, glowRect.anchoredPosition.Y);
        float biggest = 0f, brightest = 0f;
        for (int f = 0; f < 50; f++)
        {
            Rt.Step(Dt);
            biggest = MathF.Max(biggest, item._holder!.localScale.X);
            brightest = MathF.Max(brightest, item._glowImg.color.a);
        }
        Assert.Equal(220f, glowRect.anchoredPosition.Y, 2);
        // The peak is sampled once per frame and can miss the true maximum, hence a range rather
        // than one value.
        Assert.InRange(biggest, 1.02f, 1.11f);
        Assert.Equal(0.3f, brightest, 1);
        Assert.Equal(0f, item._glowImg.color.a, 3);
        Assert.Equal(1f, item._holder!.localScale.X, 3);
    }

    [Fact]
    public void A_press_during_the_entrance_finishes_it_at_once()
    {
        var ui = Panel();
        var item = ui._uiUpgadeItems[2];
        // The third button starts about 0.2 s after the first, so at this point its entrance has
        // barely begun. No frame follows the press, so only the press can have brought Y to 0.
        Rt.StepSeconds(0.22f);
        item._button!.Press();
        Assert.Equal(0f, item._holder!.anchoredPosition.Y, 3);
    }

    [Fact]
    public void Each_button_reaches_its_own_handler_and_the_first_refreshes_all()
    {
        var haptics = new RecordingHaptics();
        Rt.Services.Set<IHapticsDevice>(haptics);
        var ui = Panel();
        Rt.StepSeconds(1f);
        // Level 5 is a marker that differs from the real level 0, so a label that returns to 00
        // reveals which buttons a handler refreshed. The price of 500 leaves them unaffordable,
        // yet their presses must still arrive.
        foreach (var i in ui._uiUpgadeItems) { i.SetupUI(5, 500); }
        ui._uiUpgadeItems[1]._button!.Press();
        Assert.Equal(new[] { "CAR LV.05", "SPEED LV.00", "DRAW LV.05" }, ui._uiUpgadeItems.Select(i => i._levelText!.text));
        ui._uiUpgadeItems[2]._button!.Press();
        Assert.Equal(new[] { "CAR LV.05", "SPEED LV.00", "DRAW LV.00" }, ui._uiUpgadeItems.Select(i => i._levelText!.text));
        // The markers are set again because two labels already read 00 and could not show whether
        // the first button's handler refreshed them.
        foreach (var i in ui._uiUpgadeItems) { i.SetupUI(5, 500); }
        ui._uiUpgadeItems[0]._button!.Press();
        Assert.All(ui._uiUpgadeItems, i => Assert.EndsWith("LV.00", i._levelText!.text));
        // One selection pulse per press, none throttled away.
        Assert.Equal(3, haptics.Count(HapticPulse.Selection));
    }

    [Fact]
    public void Coin_burst_clones_every_coin_at_once_and_each_reaches_the_target_within_two_seconds()
    {
        var spawn = SceneObject.CreateUI("Spawn", _canvas.transform).rectTransform!;
        spawn.anchoredPosition = new Vector2(0f, -400f);
        var target = SceneObject.CreateUI("Target", _canvas.transform).rectTransform!;
        target.anchoredPosition = new Vector2(300f, 700f);
        var spawner = UtilityWidgets.BuildCoinSpawner(_canvas.transform, spawn, target);
        Rt.Step(Dt);

        spawner.SpawnCoins();
        // The array fixes the set of coins now, so they can still be checked after they have been
        // destroyed and left the holder.
        var coins = spawner.holder!.Children.Select(c => (RectTransform)c).ToArray();
        Assert.Equal(20, coins.Length);
        Assert.All(coins, c =>
        {
            Assert.Equal(Vector3.Zero, c.localScale);
            // Coin and spawn point have different parents, so both are converted to canvas space
            // before comparison.
            Assert.Equal(spawn.LocalToCanvas(Vector2.Zero).X, c.LocalToCanvas(Vector2.Zero).X, 2);
            Assert.Equal(spawn.LocalToCanvas(Vector2.Zero).Y, c.LocalToCanvas(Vector2.Zero).Y, 2);
        });

        // Out to the burst circle around the holder's origin.
        Rt.StepSeconds(0.5f + Dt);
        Assert.All(coins, c =>
        {
            // The farthest distance allowed is 250 × 1.2 = 300 units from the holder's origin.
            Assert.True(c.anchoredPosition.Length() <= 250f * 1.2f, $"coin at {c.anchoredPosition}");
            Assert.InRange(c.localScale.X, 0.75f, 1.3f);
        });

        var targetCanvas = target.LocalToCanvas(Vector2.Zero);
        float closest = float.MaxValue;
        var lastSeen = new Dictionary<RectTransform, Vector2>();
        // The cap of 100 frames ends the loop even if a coin never dies, and the assertion after
        // it then fails instead of the test hanging.
        for (int f = 0; f < 100 && coins.Any(c => c.IsAlive()); f++)
        {
            // Positions are stored before the step, since a coin may be destroyed during it. The
            // last one seen can therefore be a frame short of the target, which is why a distance
            // of up to 60 is accepted.
            foreach (var c in coins) if (c.IsAlive()) lastSeen[c] = c.LocalToCanvas(Vector2.Zero);
            Rt.Step(Dt);
        }
        Assert.All(coins, c => Assert.False(c.IsAlive()));
        Assert.True(Rt.Time.Time < 0.5f + Dt + 2f + 2 * Dt);
        foreach (var p in lastSeen.Values) closest = MathF.Min(closest, Vector2.Distance(p, targetCanvas));
        Assert.All(lastSeen.Values, p => Assert.True(Vector2.Distance(p, targetCanvas) < 60f, $"last seen {p}, target {targetCanvas}"));
    }

    [Fact]
    public void Polyline_is_followed_by_length()
    {
        // The path is 10 + 30 = 40 long, so 0.25 lands on the corner and 0.625 is 25 along: 10
        // across, then 15 up. At -0.1 the first segment is extended backwards by 4.
        var path = new[] { new Vector2(0, 0), new Vector2(10, 0), new Vector2(10, 30) };
        Assert.Equal(new Vector2(0, 0), UICoinSpawner.PointAlong(path, 0f));
        Assert.Equal(new Vector2(10, 0), UICoinSpawner.PointAlong(path, 0.25f));
        Assert.Equal(new Vector2(10, 15), UICoinSpawner.PointAlong(path, 0.625f));
        Assert.Equal(new Vector2(10, 30), UICoinSpawner.PointAlong(path, 1f));
        // Easing that dips below zero pulls back before the start.
        Assert.Equal(new Vector2(-4, 0), UICoinSpawner.PointAlong(path, -0.1f));
    }
}
