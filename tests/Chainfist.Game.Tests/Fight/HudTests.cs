/*
 * Checks number shortening, the sliding health panel and the floating damage numbers on a bare
 * engine runtime, without booting the game. Scene objects are built by hand, and their slides and
 * fades move on as a test steps _rt, so the waits are chosen to land before, inside or after a
 * given movement. The expected strings hold a decimal point, so the constructor sets the invariant
 * culture and Dispose puts the old one back. The panel tests share Panel(), which returns a
 * ProfileUI already stepped by one frame.
 */
using System.Globalization;
using System.Numerics;
using Chainfist.Engine;
using Chainfist.Game.Fight.Hud;

namespace Chainfist.Game.Tests.Fight;

public sealed class HudTests : IDisposable
{
    private readonly Runtime _rt = new(5);
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the culture as it was
    /// before the test changed it.
    /// </summary>
    private readonly CultureInfo _culture = CultureInfo.CurrentCulture;

    public HudTests() { CultureInfo.CurrentCulture = CultureInfo.InvariantCulture; }
    /// <summary>
    /// The culture goes back first, so it is restored even if disposing the runtime throws.
    /// </summary>
    public void Dispose() { CultureInfo.CurrentCulture = _culture; _rt.Dispose(); }

    /// <summary>
    /// The unit is picked from the raw value and rounding comes after: 9999 is under 10 thousand,
    /// so it gets two decimals and reads 10.00K, and 999999 stays in K as 1000.0K. From ten of a
    /// unit upward one decimal is left, so 12345 gives 12.3K. The values are whole and below 2^24,
    /// so a float holds them exactly and the cast to int loses nothing.
    /// </summary>
    [Theory]
    [InlineData(0, "0")]
    [InlineData(380, "380")]
    [InlineData(999, "999")]
    [InlineData(1000, "1.00K")]
    [InlineData(5880, "5.88K")]
    [InlineData(9999, "10.00K")]
    [InlineData(10000, "10.0K")]
    [InlineData(12345, "12.3K")]
    [InlineData(999999, "1000.0K")]
    [InlineData(2500000, "2.50M")]
    [InlineData(10000000, "10.0M")]
    [InlineData(12345678, "12.3M")]
    public void FormatNumber_ShortensToKAndM(float n, string expected)
    {
        Assert.Equal(expected, ProfileUI.FormatNumber(n));
        // The health label is the same text, and the same string once it has been made.
        var label = ProfileUI.HealthLabel((int)n);
        Assert.Equal(expected, label);
        // Same compares references: an equal but newly built string would fail here.
        Assert.Same(label, ProfileUI.HealthLabel((int)n));
    }

    [Fact]
    public void FormatNumber_FollowsTheCulture()
    {
        // This call makes the label under the invariant culture, so the last assert fails if a
        // kept label outlives a change of culture.
        Assert.Equal("2.50M", ProfileUI.HealthLabel(2500000));
        CultureInfo.CurrentCulture = new CultureInfo("de-DE");
        Assert.Equal("2,50M", ProfileUI.FormatNumber(2500000));
        Assert.Equal("2,50M", ProfileUI.HealthLabel(2500000));
    }

    [Fact]
    public void HealthLabels_MatchTheFormat_AndACountSeenBeforeAllocatesNothing()
    {
        // Steps of 7 up to 30000 cross both the 1000 and the 10000 borders, where the format
        // changes.
        for (int v = 0; v < 30000; v += 7) Assert.Equal(ProfileUI.FormatNumber(v), ProfileUI.HealthLabel(v));
        // The first pass makes the 385 labels from 0 to 4992; the second asks for the same counts,
        // so it must find them ready made.
        for (int v = 0; v < 5000; v += 13) ProfileUI.HealthLabel(v);
        // The counter is per thread, so tests running on other threads do not disturb it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int v = 0; v < 5000; v += 13) ProfileUI.HealthLabel(v);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    /// <summary>
    /// Builds the panel's tree by hand: the red and yellow bars are children of the health strip
    /// and start at zero width. The closing step gives the component a frame before a test touches
    /// it; Show's test then finds the pivots at 1.5, which is not set here.
    /// </summary>
    private ProfileUI Panel()
    {
        var canvas = SceneObject.CreateUI("Canvas");
        canvas.AddComponent<Canvas>();
        var root = SceneObject.CreateUI("Panel", canvas.transform);
        var p = root.AddComponent<ProfileUI>();
        p.m_NameBackground = SceneObject.CreateUI("Name", root.transform).rectTransform;
        p.m_HealthBackground = SceneObject.CreateUI("Health", root.transform).rectTransform;
        p.m_NameText = p.m_NameBackground!.gameObject.AddComponent<Text>();
        p.m_HealthText = p.m_HealthBackground!.gameObject.AddComponent<Text>();
        p.m_RedBackground = SceneObject.CreateUI("Red", p.m_HealthBackground.transform).rectTransform;
        p.m_YellowBackground = SceneObject.CreateUI("Yellow", p.m_HealthBackground.transform).rectTransform;
        p.m_RedBackground!.sizeDelta = new Vector2(0, 92);
        p.m_YellowBackground!.sizeDelta = new Vector2(0, 92);
        _rt.Step(1 / 60f);
        return p;
    }

    [Fact]
    public void SetHealth_YellowFirst_RedFollows_NumberCountsUp()
    {
        var p = Panel();
        p.PlayerName = "Rook";
        Assert.Equal("ROOK", p.m_NameText!.text);
        p.SetHealth(880, 0.3f, 0.3f);
        // At 0.45 s yellow is well on its way while red has not begun; by 0.95 s red has reached
        // 380, the width of a full bar whatever the health count.
        _rt.StepSeconds(0.45f);
        Assert.True(p.m_YellowBackground!.sizeDelta.X > 100f);
        Assert.True(p.m_RedBackground!.sizeDelta.X < 1f);
        _rt.StepSeconds(0.5f);
        Assert.Equal(380f, p.m_RedBackground.sizeDelta.X, 2);
        Assert.Equal(880, p.Health);
        Assert.Equal("880", p.m_HealthText!.text);
    }

    [Fact]
    public void Damage_RedDrops_YellowTrails_NegativeNeverShown()
    {
        var p = Panel();
        // With both times zero the bars are full within two frames, so the later widths come from
        // the damage alone: 60 of 100 left is 380 * 0.6 = 228.
        p.SetHealth(100, 0, 0);
        _rt.StepFrames(2);
        p.HealthDamage(40);
        _rt.StepSeconds(0.4f);
        Assert.Equal(380f * 0.6f, p.m_RedBackground!.sizeDelta.X, 1);
        Assert.Equal(380f, p.m_YellowBackground!.sizeDelta.X, 1);
        Assert.Equal("60", p.m_HealthText!.text);
        // A blow larger than what is left: red bar unchanged, the label stops at the last non-negative value.
        p.HealthDamage(100);
        _rt.StepSeconds(0.4f);
        Assert.Equal(380f * 0.6f, p.m_RedBackground.sizeDelta.X, 1);
        Assert.Equal(-40, p.Health);
        Assert.DoesNotContain("-", p.m_HealthText.text);
        // Ending the damage settles what the overkill left open: the count is -40, yet the label
        // reads 0 and both bars close.
        p.HealthDamageEnd(-40, true);
        _rt.StepSeconds(0.4f);
        Assert.Equal("0", p.m_HealthText.text);
        Assert.Equal(0f, p.m_YellowBackground.sizeDelta.X, 1);
        Assert.Equal(0f, p.m_RedBackground.sizeDelta.X, 1);
    }

    [Fact]
    public void Show_SlidesPivotsToZero_HideBackOut()
    {
        var p = Panel();
        Assert.Equal(1.5f, p.m_NameBackground!.pivot.X);
        p.Show(true, 0f);
        _rt.StepSeconds(0.6f);
        Assert.Equal(0f, p.m_NameBackground.pivot.X, 3);
        Assert.Equal(0f, p.m_HealthBackground!.pivot.X, 3);
        p.Show(false, 0.5f);
        // The wait covers the 0.5 passed to Show plus the 0.6 s that was enough for the slide in.
        _rt.StepSeconds(1.1f);
        Assert.Equal(1.5f, p.m_HealthBackground.pivot.X, 3);
    }

    [Fact]
    public void FloatingText_PopsDriftsAndHides()
    {
        var cam = new SceneObject("Cam") { tag = "MainCamera" }.AddComponent<Camera>();
        cam.transform.position = new Vector3(0, 0, -5);
        var canvas = SceneObject.CreateUI("Canvas");
        canvas.AddComponent<Canvas>();
        var mgrGo = SceneObject.CreateUI("Numbers", canvas.transform);
        mgrGo.rectTransform!.Stretch();
        var mgr = mgrGo.AddComponent<FloatingTextManager>();
        var template = SceneObject.CreateTemplate("Number", t => t.AddComponent<FloatingText>().Text = t.AddComponent<Text>(), ui: true);
        mgr.TxetPrefab = template.GetComponent<FloatingText>();
        _rt.Step(1 / 60f);

        mgr.SpawnText(new Vector3(1, 1, 3), "42", toLeft: true);
        var spawned = mgrGo.GetComponentsInChildren<FloatingText>()[0];
        Assert.Equal("42", spawned.Text!.text);
        // The spawn point's depth of 3 is flattened to 0, while x and y are kept.
        Assert.Equal(new Vector3(1, 1, 0), spawned.WorldPosition);
        _rt.StepSeconds(0.75f);
        // Drifting left takes 0.28 off x, from 1 to 0.72; the mirrored case below goes from -2 to
        // -1.72.
        Assert.Equal(1f - 0.28f, spawned.WorldPosition.X, 3);
        Assert.InRange(spawned.WorldPosition.Y, 1.15f, 1.35f + 1e-3f);
        _rt.StepSeconds(0.3f);
        Assert.False(spawned.gameObject.activeSelf);
        Assert.False(spawned.gameObject.IsTemplate);

        // The next blow shows the hidden number again, from rest, with its own text and path; one still on
        // screen is never taken.
        mgr.SpawnText(new Vector3(-2, 0, 3), "7", toLeft: false);
        mgr.SpawnText(new Vector3(2, 0, 3), "8", toLeft: true);
        // Passing true counts inactive numbers as well, so a total of two proves that 7 reused the
        // hidden one and 8 had to make its own.
        var numbers = mgrGo.GetComponentsInChildren<FloatingText>(true);
        Assert.Equal(2, numbers.Length);
        Assert.Same(spawned, numbers.Single(n => n.Text!.text == "7"));
        Assert.True(spawned.gameObject.activeSelf);
        Assert.Equal(new Vector3(-2, 0, 0), spawned.WorldPosition);
        // No frame has run since the spawn, so the scale must have been reset by SpawnText itself.
        Assert.Equal(Vector3.Zero, spawned.transform.localScale);
        _rt.StepSeconds(0.75f);
        Assert.Equal(-2f + 0.28f, spawned.WorldPosition.X, 3);
        _rt.StepSeconds(0.4f);
        Assert.False(spawned.gameObject.activeSelf);
    }
}
