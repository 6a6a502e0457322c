/*
 * Checks audio clips whose samples come from a function run on demand. The recipes count their own
 * runs, and one blocks on an event, so the tests can tell whether samples were made, when, and how
 * often. A last test covers when the runtime counts as audible.
 */
namespace Chainfist.Engine.Tests.Audio;

/// <summary>A clip made from a recipe: its length is there at once, its samples only when read.</summary>
public sealed class RecipeClipTests
{
    [Fact]
    public void Length_is_known_without_making_the_samples_which_are_made_once_on_first_read()
    {
        int made = 0;
        // 22050 samples at 44100 per second give the 0.5 s asserted below, with the recipe not yet
        // run.
        var clip = new AudioClip("tone", 22050, () => { made++; return new float[22050]; }, 44100);
        Assert.Equal(0.5f, clip.length, 4);
        Assert.Equal(22050, clip.samples);
        Assert.False(clip.SamplesReady);
        Assert.Equal(0, made);
        var first = clip.Samples;
        Assert.Same(first, clip.Samples);
        Assert.Equal(1, made);
        Assert.True(clip.SamplesReady);
    }

    [Fact]
    public async Task Made_ahead_on_a_worker_the_first_read_waits_for_that_making_and_never_makes_twice()
    {
        int made = 0;
        using var go = new ManualResetEventSlim();
        // Length is per channel: 100 samples in two channels make 200 floats.
        var clip = new AudioClip("pad", 100, () => { Interlocked.Increment(ref made); go.Wait(); return new float[200]; }, 44100, channels: 2);
        clip.MakeAhead();
        clip.MakeAhead();
        var reader = Task.Run(() => clip.Samples);
        // With the recipe held at the event, the delay must finish first, which shows that the
        // reader waits.
        Assert.NotSame(reader, await Task.WhenAny(reader, Task.Delay(50)));
        go.Set();
        var read = await reader;
        Assert.Equal(200, read.Length);
        Assert.Same(read, clip.Samples);
        Assert.Equal(1, made);
    }

    [Fact]
    public void A_recipe_that_breaks_its_promised_length_names_the_clip()
    {
        // Delivers 99 samples where 100 were promised.
        var clip = new AudioClip("short", 100, () => new float[99]);
        var ex = Assert.Throws<InvalidOperationException>(() => clip.Samples);
        Assert.Contains("short", ex.Message);
    }

    [Fact]
    public void Without_a_backend_the_runtime_is_not_audible()
    {
        using var rt = new Runtime(3);
        Assert.False(rt.Audio.Audible);
        rt.Audio.Backend = new SilentBackend();
        Assert.True(rt.Audio.Audible);
    }

    private sealed class SilentBackend : IAudioBackend
    {
        public void Play(AudioSource source) { }
        public void Stop(AudioSource source) { }
        public void Refresh(AudioSource source) { }
        public void Shutdown() { }
    }
}
