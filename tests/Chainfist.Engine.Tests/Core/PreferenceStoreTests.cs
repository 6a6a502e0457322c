/*
 * Tests the JSON preference store on real files. A test either writes through one store and opens
 * a second on the same path to see what reached the disk, or plants the file's content before
 * opening it. Load problems are looked up in Rt.LogSink.Errors. xUnit creates a new instance for
 * each test, so each gets its own directory, removed again in Dispose.
 */
namespace Chainfist.Engine.Tests.Core;

public class PreferenceStoreTests : RuntimeTest
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "cf-prefs-" + Guid.NewGuid().ToString("N"));
    private string File1 => Path.Combine(_dir, "prefs.json");

    public override void Dispose()
    {
        base.Dispose();
        // The directory may not exist or a file may still be held; a failed cleanup must not fail
        // the test.
        try { Directory.Delete(_dir, true); } catch { }
    }

    [Fact]
    public void A_value_written_is_read_back_by_a_fresh_store_at_once()
    {
        var a = PreferenceStore.Open(File1);
        a.SetInt("CurrentLevel", 4);
        a.SetFloat("Volume", 0.25f);
        a.SetString("Name", "Kai \"the fist\"");
        // The first store is neither saved nor closed before this, so each Set must have written
        // the file itself.
        var b = PreferenceStore.Open(File1);
        Assert.Equal(4, b.GetInt("CurrentLevel"));
        Assert.Equal(0.25f, b.GetFloat("Volume"));
        Assert.Equal("Kai \"the fist\"", b.GetString("Name"));
        Assert.Equal(7, b.GetInt("Missing", 7));
        Assert.Empty(Directory.GetFiles(_dir, "*.tmp-*"));
    }

    [Fact]
    public void A_key_keeps_one_type()
    {
        var a = PreferenceStore.Open(File1);
        a.SetInt("k", 3);
        a.SetString("k", "x");
        var b = PreferenceStore.Open(File1);
        // The later string replaced the int, type included, so asking for an int gives the default
        // 0 rather than an error.
        Assert.Equal(0, b.GetInt("k"));
        Assert.Equal("x", b.GetString("k"));
    }

    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1,2,3]")]
    [InlineData("")]
    [InlineData("{\"CurrentLevel\": {\"t\":\"int\",\"v\":")]
    public void A_corrupt_file_gives_defaults_a_clear_error_and_is_kept_aside(string content)
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllText(File1, content);
        var s = PreferenceStore.Open(File1);
        Assert.Equal(0, s.GetInt("CurrentLevel"));
        Assert.Contains(Rt.LogSink.Errors, e => e.Message.Contains(File1));
        Assert.NotNull(s.QuarantinedPath);
        Assert.Equal(content, File.ReadAllText(s.QuarantinedPath!));
        // A new write goes to the normal path and must leave the set-aside copy as it was.
        s.SetInt("CurrentLevel", 1);
        Assert.Equal(content, File.ReadAllText(s.QuarantinedPath!));
    }

    [Fact]
    public void A_badly_typed_key_is_named_and_the_others_survive()
    {
        Directory.CreateDirectory(_dir);
        // The JSON is valid and only one value does not fit its type, so that key alone falls back
        // to 0.
        File.WriteAllText(File1, "{\"CurrentLevel\":{\"t\":\"int\",\"v\":\"three\"},\"GameplayLevel\":{\"t\":\"int\",\"v\":5}}");
        var s = PreferenceStore.Open(File1);
        Assert.Equal(5, s.GetInt("GameplayLevel"));
        Assert.Equal(0, s.GetInt("CurrentLevel"));
        Assert.Contains(Rt.LogSink.Errors, e => e.Message.Contains("CurrentLevel") && e.Message.Contains(File1));
    }
}
