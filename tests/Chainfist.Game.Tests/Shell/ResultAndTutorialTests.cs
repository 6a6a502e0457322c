/*
 * Checks the result screen, the level strip and the tutorial hand by building their objects in
 * code, stepping a Runtime by hand and reading back texts, colours, pivots and positions.
 * SceneObject takes no runtime argument, so the Runtime must exist before anything is built; as a
 * field initializer it runs ahead of the test body. xUnit makes a new class instance for each test
 * case and disposes it afterwards. Several timed checks sample shortly before and shortly after a
 * change is due, so altering a duration in the tested code means moving these numbers too.
 */
using System.Numerics;
using Chainfist.Engine;
using Chainfist.Game.Shell.Result;
using Chainfist.Game.Shell.Tutorial;

namespace Chainfist.Game.Tests.Shell;

public sealed class ResultScreenTests : IDisposable
{
    private readonly Runtime _rt = new(3);
    public void Dispose() => _rt.Dispose();

    private static TextBar Bar(string name, Transform parent)
    {
        var go = SceneObject.CreateUI(name, parent);
        var bar = go.AddComponent<TextBar>();
        bar.RectTransform = go.rectTransform;
        bar.Text = SceneObject.CreateUI(name + "Text", go.transform).AddComponent<Text>();
        return bar;
    }

    /// <summary>
    /// Fills the menu's fields by hand under a canvas. The root is left inactive, so the activeSelf
    /// check after Show proves that Show itself turns it on.
    /// </summary>
    private static GameOverMenu Menu()
    {
        var canvas = SceneObject.CreateUI("Canvas");
        canvas.AddComponent<Canvas>();
        var root = SceneObject.CreateUI("GameOver", canvas.transform);
        var m = root.AddComponent<GameOverMenu>();
        m.m_Background = SceneObject.CreateUI("Bg", root.transform).AddComponent<CanvasGroup>();
        m.m_LevelTextBar = Bar("Level", root.transform);
        m.m_CompletedTextBar = Bar("Outcome", root.transform);
        m.m_ButtonTextBar = Bar("ButtonBar", root.transform);
        m.m_Button = m.m_ButtonTextBar.gameObject.AddComponent<Button>();
        root.SetActive(false);
        return m;
    }

    /// <summary>
    /// Level numbers are padded to two digits: 3 gives 03, while 123 keeps all three digits. The
    /// flag picks both the outcome word and the button label.
    /// </summary>
    [Theory]
    [InlineData(3, true, "LEVEL  03", "COMPLETED", "NEXT")]
    [InlineData(10, false, "LEVEL  10", "FAILED", "RETRY")]
    [InlineData(123, true, "LEVEL  123", "COMPLETED", "NEXT")]
    public void Show_WritesTexts_AndSlidesBarsIn(int level, bool done, string levelText, string outcome, string button)
    {
        var m = Menu();
        int calls = 0;
        m.Show(level, done, () => calls++, 0);
        Assert.True(m.gameObject.activeSelf);
        Assert.Equal(levelText, m.m_LevelTextBar!.Text!.text);
        Assert.Equal(outcome, m.m_CompletedTextBar!.Text!.text);
        Assert.Equal(button, m.m_ButtonTextBar!.Text!.text);
        Assert.Equal(0f, m.m_Background!.alpha);
        // Two frames in, the level bar still has its starting pivot of -1.5. After another 0.7
        // seconds both text bars rest at X 0 and the button bar at Y 0.5.
        _rt.StepFrames(2);
        Assert.Equal(-1.5f, m.m_LevelTextBar.RectTransform!.pivot.X, 3);
        _rt.StepSeconds(0.7f);
        Assert.Equal(0f, m.m_LevelTextBar.RectTransform.pivot.X, 3);
        Assert.Equal(0f, m.m_CompletedTextBar.RectTransform!.pivot.X, 3);
        Assert.Equal(0.5f, m.m_ButtonTextBar.RectTransform!.pivot.Y, 3);
        m.m_Button!.Press();
        Assert.Equal(1, calls);
    }

    [Fact]
    public void SecondShow_OnlyLatestActionRuns()
    {
        var m = Menu();
        int a = 0, b = 0;
        m.Show(1, true, () => a++);
        // The second call must replace the first callback, not add to it: otherwise one press
        // would give (1, 1) instead of (0, 1).
        m.Show(1, false, () => b++);
        m.m_Button!.Press();
        Assert.Equal((0, 1), (a, b));
    }

    [Fact]
    public void Progression_ColoursBeatenCurrentAndComing()
    {
        var strip = new SceneObject("Strip").AddComponent<LevelProgression>();
        strip.m_DefaultColor = Color.White;
        strip.m_CurrentColor = new Color(1, 1, 0, 1);
        strip.m_CompletedColor = new Color(0, 1, 0, 1);
        for (int i = 0; i < 4; i++)
        {
            var img = SceneObject.CreateUI("M" + i, strip.transform).AddComponent<Image>();
            // Clear is none of the strip's three colours, so a marker that has not been coloured
            // yet can be told apart.
            img.color = Color.Clear;
            strip.m_ProgressionImages.Add(img);
        }
        _rt.Step(1 / 60f);
        // With index 1 of 3, marker 0 is beaten, 1 is current, 2 is still to come and 3 is
        // surplus, so it is hidden.
        strip.SetProgression(1, 3);
        var m = strip.m_ProgressionImages;
        Assert.Equal(strip.m_CompletedColor, m[0].color);
        Assert.Equal(strip.m_DefaultColor, m[2].color);
        Assert.False(m[3].gameObject.activeSelf);
        // The current marker grows before it changes colour: at about 0.25 s it is above scale 1.1
        // but still clear, at 0.35 s it has its colour, and by 0.75 s it is back at scale 1.
        _rt.StepSeconds(0.25f);
        Assert.Equal(Color.Clear, m[1].color);
        Assert.True(m[1].transform.localScale.X > 1.1f);
        _rt.StepSeconds(0.1f);
        Assert.Equal(strip.m_CurrentColor, m[1].color);
        _rt.StepSeconds(0.4f);
        Assert.Equal(1f, m[1].transform.localScale.X, 3);

        // An index equal to the count leaves no current marker, so all three show as beaten.
        strip.SetProgression(3, 3);
        Assert.All(m.Take(3), x => Assert.Equal(strip.m_CompletedColor, x.color));
    }
}

public sealed class TutorialHandTests : IDisposable
{
    private readonly Runtime _rt = new(3);
    public void Dispose() => _rt.Dispose();

    /// <summary>
    /// Hands back the manager with its root inactive, because the repeated Awake hides it. The
    /// demos share one start and one end point, so their number matters only for index checks.
    /// </summary>
    private static (TutorialManager tm, SpriteRenderer hand, Transform start, Transform end) Build(int demos = 1)
    {
        var root = new SceneObject("Tutorial");
        var handT = new SceneObject("Hand", root.transform).transform;
        var sprite = new SceneObject("HandSprite", handT).AddComponent<SpriteRenderer>();
        var start = new SceneObject("Start").transform; start.position = new Vector3(-1, 0, 0);
        var end = new SceneObject("End").transform; end.position = new Vector3(2, 1, 0);
        var tm = root.AddComponent<TutorialManager>();
        tm.HandTransform = handT;
        for (int i = 0; i < demos; i++) tm.TutorialDatas.Add(new TutorialData { StartPoint = start, EndPoint = end });
        // Awake ran when the component was added: re-run it the way the scene would, with the fields set.
        root.SetActive(true);
        // Awake is not public, hence the NonPublic flag. If it were renamed, GetMethod would
        // return null and this line would throw.
        typeof(TutorialManager).GetMethod("Awake", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!.Invoke(tm, null);
        return (tm, sprite, start, end);
    }

    [Fact]
    public void Cycle_FollowsItsTimeline_AndRepeats()
    {
        var (tm, hand, start, end) = Build();
        Assert.False(tm.gameObject.activeSelf);
        tm.TutorialShow(true, 0, 1.2f);
        // The 1.2 second delay is bracketed: hidden at 1.15, visible at 1.25 with the hand still
        // on the start point.
        _rt.StepSeconds(1.15f);
        Assert.False(tm.gameObject.activeSelf);
        _rt.StepSeconds(0.1f);
        Assert.True(tm.gameObject.activeSelf);
        Assert.Equal(start.position, tm.HandTransform!.position);
        _rt.StepSeconds(0.3f); // faded in
        Assert.Equal(1f, hand.color.a, 2);
        _rt.StepSeconds(0.3f); // pressed
        Assert.Equal(1f, tm.HandTransform.localScale.X, 2);
        _rt.StepSeconds(1.0f); // dragged
        Assert.True(Vector3.Distance(end.position, tm.HandTransform.position) < 0.05f);
        _rt.StepSeconds(0.8f); // lifted and faded
        Assert.Equal(0f, hand.color.a, 2);
        // The two points are about 3.16 apart, so a tolerance of 0.05 cannot confuse them. The
        // hand is still at the end about 4.55 s after the call and back at the start by 4.75 s, so
        // the repeat falls between.
        _rt.StepSeconds(0.9f);
        Assert.True(Vector3.Distance(end.position, tm.HandTransform.position) < 0.05f);
        _rt.StepSeconds(0.2f);
        Assert.True(Vector3.Distance(start.position, tm.HandTransform.position) < 0.05f);
    }

    [Fact]
    public void Hide_DuringCycle_StopsForGood()
    {
        var (tm, _, _, _) = Build();
        tm.TutorialShow(true, 0, 1.2f);
        _rt.StepSeconds(1.8f);
        Assert.True(tm.gameObject.activeSelf);
        // The hide arrives at 1.8 s, inside the cycle that began at 1.2 s. Six more seconds
        // outlast a full cycle, so a repeat left running would show the root again.
        tm.TutorialShow(false, -1, 1.2f);
        Assert.False(tm.gameObject.activeSelf);
        _rt.StepSeconds(6f);
        Assert.False(tm.gameObject.activeSelf);
        Assert.False(tm.IsInvoking(nameof(TutorialManager.TutorialPlay)));
    }

    [Theory]
    [InlineData(5)]
    [InlineData(-1)]
    public void InvalidIndex_Hides(int index)
    {
        var (tm, _, _, _) = Build(3);
        // Three demos make 0 to 2 the valid indexes. Two seconds go past the 1.2 second delay, so
        // a show that was only postponed would be caught.
        tm.TutorialShow(true, index, 1.2f);
        _rt.StepSeconds(2f);
        Assert.False(tm.gameObject.activeSelf);
    }
}
