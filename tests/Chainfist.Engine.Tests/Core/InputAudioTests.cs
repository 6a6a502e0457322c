/*
 * Checks pointer input and audio playback against a stepped runtime. The input tests place pieces
 * in front of an orthographic camera, lay interface panels over them, feed pointer positions in
 * pixels and step so that handlers run; pieces write to one shared list, which shows who got what
 * and in which order. The audio tests plug in small backends that count or journal calls, and
 * advance the runtime's clock to see when a source runs out. Two tests also measure allocated
 * bytes, so their warm-up calls must stay ahead of the measurement.
 */
using System.Numerics;

namespace Chainfist.Engine.Tests.Core;

public class InputAudioTests : RuntimeTest
{
    /// <summary>
    /// All pieces write to one static list, so the order of events across pieces can be asserted.
    /// The list outlives a test, so a test must clear it before making its pieces.
    /// </summary>
    private sealed class Piece : Component, IPointerDownHandler, IPointerEnterHandler, IPointerUpHandler
    {
        public readonly List<string> Events;
        public Piece() { Events = Shared; }
        public static readonly List<string> Shared = new();
        public void OnPointerDown(PointerEventData e) => Events.Add(name + ".down");
        public void OnPointerEnter(PointerEventData e) => Events.Add(name + ".enter");
        public void OnPointerUp(PointerEventData e) => Events.Add(name + ".up");
    }

    /// <summary>
    /// The camera looks at the origin, so pixel (270, 480) is world (0, 0), (370, 480) is (1, 0)
    /// and (470, 680) is (2, 2). Changing the size here breaks the pixel positions used in the
    /// tests.
    /// </summary>
    private static Camera BoardCamera()
    {
        var cam = new SceneObject("cam").AddComponent<Camera>();
        cam.orthographic = true;
        cam.orthographicSize = 4.8f; // 540x960 → 1 unit = 100 px
        cam.transform.position = new Vector3(0, 0, -10);
        return cam;
    }

    private static SceneObject PieceAt(string name, float x, float y)
    {
        var o = new SceneObject(name);
        o.transform.position = new Vector3(x, y, 0);
        // Slightly under one unit, so pieces one unit apart do not overlap: one at 0 ends at 0.45
        // and the next begins at 0.55.
        o.AddComponent<HitArea2D>().size = new Vector2(0.9f, 0.9f);
        o.AddComponent<Piece>();
        return o;
    }

    [Fact]
    public void Down_enter_and_up_go_to_the_right_pieces_and_up_to_the_pressed_one()
    {
        Piece.Shared.Clear();
        BoardCamera();
        PieceAt("a", 0, 0);
        PieceAt("b", 1, 0);
        Rt.Step(Dt);
        Rt.Input.Down(270, 480);
        Rt.Step(Dt);
        Assert.True(Input.GetMouseButtonDown(0) || Piece.Shared.Contains("a.down"));
        Rt.Input.Move(370, 480);
        Rt.Step(Dt);
        Rt.Input.Up(10, 10); // released far away
        Rt.Step(Dt);
        // The release goes to the piece that was pressed, although the pointer had moved on to b
        // and was let go over neither.
        Assert.Equal(new[] { "a.enter", "a.down", "b.enter", "a.up" }, Piece.Shared);
    }

    // A piece in the world under a button that covers the screen.
    private static (SceneObject btnObj, Button button) ButtonOverAPiece()
    {
        Piece.Shared.Clear();
        BoardCamera();
        PieceAt("a", 0, 0);
        var canvas = SceneObject.CreateUI("canvas");
        canvas.AddComponent<Canvas>();
        var btnObj = SceneObject.CreateUI("btn", canvas.transform);
        btnObj.rectTransform!.Stretch();
        btnObj.AddComponent<Image>();
        return (btnObj, btnObj.AddComponent<Button>());
    }

    [Fact]
    public void Overlay_graphics_take_the_press_before_the_world()
    {
        var (btnObj, button) = ButtonOverAPiece();
        int clicks = 0;
        button.onClick += () => clicks++;
        Rt.Step(Dt);
        Rt.Input.Down(270, 480); Rt.Step(Dt);
        Rt.Input.Up(270, 480); Rt.Step(Dt);
        Assert.Equal(1, clicks);
        Assert.DoesNotContain("a.down", Piece.Shared);
        // The button still covers the screen, but its group no longer stops rays, so the same
        // press now reaches the piece beneath.
        btnObj.AddComponent<CanvasGroup>().blocksRaycasts = false;
        Rt.Input.Down(270, 480); Rt.Step(Dt);
        Assert.Contains("a.down", Piece.Shared);
    }

    [Fact]
    public void The_overlay_ray_finds_only_the_interface_and_none_where_just_the_world_is()
    {
        var (btnObj, _) = ButtonOverAPiece();
        Rt.Step(Dt);
        Assert.Same(btnObj, Rt.Input.RaycastOverlay(new Vector2(270, 480)));
        Assert.Same(btnObj, Rt.Input.Raycast(new Vector2(270, 480)));
        btnObj.AddComponent<CanvasGroup>().blocksRaycasts = false;
        Assert.Null(Rt.Input.RaycastOverlay(new Vector2(270, 480)));
        // The general ray falls through to the world once the interface lets it pass; the overlay
        // ray above returned null at the same point.
        Assert.Equal("a", Rt.Input.Raycast(new Vector2(270, 480))?.name);
    }

    /// <summary>
    /// Which of the two panels the ray should find. None means neither: either nothing at all or,
    /// in the case that adds one, the new panel.
    /// </summary>
    public enum Cover { None, BackPanel, FrontPanel }

    /// <summary>
    /// A canvas under a faded holder, with a back panel and a front panel in a group of its own, both over the
    /// centre; each case changes one thing and says what the ray finds there after it.
    /// </summary>
    [Theory]
    [InlineData("nothing", Cover.FrontPanel)]
    [InlineData("front group lets touches through", Cover.BackPanel)]
    [InlineData("front not a target", Cover.BackPanel)]
    [InlineData("front disabled", Cover.BackPanel)]
    [InlineData("front slid away", Cover.BackPanel)]
    [InlineData("front shrunk", Cover.BackPanel)]
    [InlineData("front hidden", Cover.BackPanel)]
    [InlineData("holder lets touches through", Cover.None)]
    [InlineData("holder hidden", Cover.None)]
    [InlineData("new panel on top", Cover.None)]
    [InlineData("front moved behind the back", Cover.BackPanel)]
    public void The_overlay_ray_follows_every_change_at_once_and_allocates_nothing_when_asked_again(string change, Cover found)
    {
        var holder = new SceneObject("holder");
        var holderGroup = holder.AddComponent<CanvasGroup>();
        var canvas = SceneObject.CreateUI("canvas", holder.transform);
        canvas.AddComponent<Canvas>();
        // Each new panel becomes the last sibling and so lies on top. That is why front wins at
        // first, and why making it the first sibling hands the point to back.
        SceneObject Panel(string name)
        {
            var o = SceneObject.CreateUI(name, canvas.transform);
            o.rectTransform!.sizeDelta = new Vector2(400f, 400f);
            o.AddComponent<Image>();
            return o;
        }
        var back = Panel("back");
        var front = Panel("front");
        var frontGroup = front.AddComponent<CanvasGroup>();
        var centre = new Vector2(270f, 480f);
        Rt.Step(Dt);
        // Asking once before the change matters: an answer remembered from here would be exposed
        // by the second ray, which follows the change without a step in between.
        Assert.Same(front, Rt.Input.RaycastOverlay(centre));
        SceneObject? added = null;
        switch (change)
        {
            case "front group lets touches through": frontGroup.blocksRaycasts = false; break;
            case "front not a target": front.GetComponent<Image>()!.raycastTarget = false; break;
            case "front disabled": front.GetComponent<Image>()!.enabled = false; break;
            case "front slid away": front.rectTransform!.anchoredPosition = new Vector2(1500f, 0f); break;
            case "front shrunk": front.rectTransform!.localScale = Vector3.Zero; break;
            case "front hidden": front.SetActive(false); break;
            case "holder lets touches through": holderGroup.blocksRaycasts = false; break;
            case "holder hidden": holder.SetActive(false); break;
            case "new panel on top": added = Panel("top"); break;
            case "front moved behind the back": front.transform.SetAsFirstSibling(); break;
        }
        // For None this yields the added panel, which stays null in the cases that hide or open up
        // the holder.
        var expected = found switch { Cover.FrontPanel => front, Cover.BackPanel => back, _ => added };
        // Also takes on any work the change causes, so the loop below measures only repeated,
        // unchanged queries.
        Assert.Same(expected, Rt.Input.RaycastOverlay(centre));
        // Asked again with nothing changed, it allocates nothing.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) Rt.Input.RaycastOverlay(centre);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    public enum Shrunk { OwnScale, ParentScale, NoWidth, NoHeight, CircleOfNoDiameter }

    [Theory]
    [InlineData(Shrunk.OwnScale)]
    [InlineData(Shrunk.ParentScale)]
    [InlineData(Shrunk.NoWidth)]
    [InlineData(Shrunk.NoHeight)]
    [InlineData(Shrunk.CircleOfNoDiameter)]
    public void An_area_of_no_size_takes_no_press_and_leaves_it_to_the_piece_under_the_pointer(Shrunk how)
    {
        Piece.Shared.Clear();
        BoardCamera();
        // The shrunk piece comes first in the lists and sits nearer the camera: any claim on the press wins.
        var shrunk = PieceAt("shrunk", 2f, 2f);
        shrunk.transform.position = new Vector3(2f, 2f, -1f);
        var area = shrunk.GetComponent<HitArea2D>()!;
        switch (how)
        {
            case Shrunk.OwnScale: shrunk.transform.localScale = Vector3.Zero; break;
            case Shrunk.ParentScale:
                var parent = new SceneObject("parent");
                // Stands where the piece is, so flattening the parent in x and y shrinks the piece
                // in place instead of pulling it elsewhere.
                parent.transform.position = new Vector3(2f, 2f, -1f);
                shrunk.transform.SetParent(parent.transform);
                parent.transform.localScale = new Vector3(0f, 0f, 1f);
                break;
            case Shrunk.NoWidth: area.size = new Vector2(0f, 0.9f); break;
            case Shrunk.NoHeight: area.size = new Vector2(0.9f, 0f); break;
            // Only the width is zero: a circle must come out empty from that even though its
            // height is still 0.9.
            case Shrunk.CircleOfNoDiameter: area.circle = true; area.size = new Vector2(0f, 0.9f); break;
        }
        PieceAt("b", 1f, 0f);
        Rt.Step(Dt);

        Assert.False(area.Contains(new Vector3(2f, 2f, -1f)));
        Rt.Input.Down(370, 480); Rt.Step(Dt);
        Rt.Input.Up(370, 480); Rt.Step(Dt);
        Assert.Equal(new[] { "b.enter", "b.down", "b.up" }, Piece.Shared);
        // Grown back, it takes presses again.
        shrunk.transform.localScale = Vector3.One;
        // Only the parent-scale case has a parent to restore.
        if (shrunk.transform.parent != null) shrunk.transform.parent.localScale = Vector3.One;
        area.size = new Vector2(0.9f, 0.9f);
        Rt.Input.Down(470, 680); Rt.Step(Dt);
        Assert.Contains("shrunk.down", Piece.Shared);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_overlay_rectangle_of_no_size_takes_no_press(bool byScale)
    {
        var (btnObj, button) = ButtonOverAPiece();
        var rect = btnObj.rectTransform!;
        // The anchors have to meet at one point first. While they are stretched, a zero sizeDelta
        // means the parent's full size, not an empty rectangle.
        if (byScale) rect.localScale = Vector3.Zero;
        else { rect.anchorMin = rect.anchorMax = new Vector2(0.5f, 0.5f); rect.sizeDelta = Vector2.Zero; }
        int clicks = 0;
        button.onClick += () => clicks++;
        Rt.Step(Dt);
        Assert.False(rect.ContainsScreenPoint(new Vector2(270, 480)));
        Rt.Input.Down(270, 480); Rt.Step(Dt);
        Rt.Input.Up(270, 480); Rt.Step(Dt);
        Assert.Equal(0, clicks);
        Assert.Contains("a.down", Piece.Shared);
    }

    [Fact]
    public void Is_playing_follows_the_clock_and_the_pitch()
    {
        var clip = new AudioClip("blip", new float[44100], 44100); // one second
        var src = new SceneObject("s").AddComponent<AudioSource>();
        src.clip = clip;
        // At double pitch the one-second clip lasts 0.5 s, so it is playing at 0.4 s and over at
        // 0.6 s.
        src.pitch = 2f;
        src.Play();
        Rt.StepSeconds(0.4f);
        Assert.True(src.isPlaying);
        Rt.StepSeconds(0.2f);
        Assert.False(src.isPlaying);
        src.loop = true; src.Play();
        Rt.StepSeconds(3f);
        Assert.True(src.isPlaying);
        src.Stop();
        Assert.False(src.isPlaying);
        // One entry for each Play call; the loop's repeats during the three seconds add none.
        Assert.Equal(2, Rt.Audio.History.Count(h => h.clip == "blip"));
    }

    /// <summary>
    /// Only increments integers, so the backend itself adds nothing to the measured allocations.
    /// </summary>
    private sealed class CountingBackend : IAudioBackend
    {
        public int Plays, Refreshes;
        public void Play(AudioSource source) => Plays++;
        public void Stop(AudioSource source) { }
        public void Refresh(AudioSource source) => Refreshes++;
        public void Shutdown() { }
    }

    [Fact]
    public void Replaying_and_retuning_a_playing_source_reaches_the_backend_and_allocates_nothing()
    {
        var backend = new CountingBackend();
        Rt.Audio.Backend = backend;
        var clip = new AudioClip("tick", new float[44100], 44100);
        var src = new SceneObject("s").AddComponent<AudioSource>();
        src.clip = clip;
        src.Play();
        src.volume = 0.5f; src.pitch = 1.2f; // warm up
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
        {
            // Each volume and pitch differs from the one before, so no pass sets a value that is
            // already in place.
            src.volume = 0.3f + i / 1000f;
            src.pitch = 1f + i / 100f;
            src.Play();
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Two refreshes from the warm-up plus two in each of 100 passes; the plays below are one
        // plus 100.
        Assert.Equal(202, backend.Refreshes);
        Assert.Equal(101, backend.Plays);
    }

    [Fact]
    public void A_sound_held_by_the_mixers_pause_goes_on_from_where_it_was_when_the_pause_ends()
    {
        var calls = new List<string>();
        Rt.Audio.Backend = new JournalBackend(calls);
        var src = new SceneObject("s").AddComponent<AudioSource>();
        src.clip = new AudioClip("one second", new float[44100], 44100);
        src.Play();
        Rt.StepSeconds(0.4f);
        Rt.Audio.SetPaused(true);
        // Longer than the rest of the clip: the pause holds it, so it has not run out.
        Rt.StepSeconds(2f);
        Assert.True(src.isPlaying);
        Assert.InRange(src.time, 0.38f, 0.42f);
        Rt.Audio.SetPaused(false);
        Rt.StepSeconds(0.4f);
        Assert.True(src.isPlaying);
        // Sound time leaves out the two paused seconds: 0.4 s before and 0.4 s after make 0.8 s.
        // Another 0.3 s passes the clip's one second and ends it.
        Assert.InRange(src.time, 0.78f, 0.82f);
        Rt.StepSeconds(0.3f);
        Assert.False(src.isPlaying);
        // The test never calls Stop, so the last entry comes from the clip running out.
        Assert.Equal(new[] { "play", "pause", "resume", "stop" }, calls);
    }

    /// <summary>
    /// Journals pause and resume as well, which the counting backend does not implement. Refresh
    /// stays out of the list, so it holds only the calls that start, hold or end a sound.
    /// </summary>
    private sealed class JournalBackend(List<string> calls) : IAudioBackend
    {
        public void Play(AudioSource source) => calls.Add("play");
        public void Stop(AudioSource source) => calls.Add("stop");
        public void Pause(AudioSource source) => calls.Add("pause");
        public void Resume(AudioSource source) => calls.Add("resume");
        public void Refresh(AudioSource source) { }
        public void Shutdown() { }
    }
}
