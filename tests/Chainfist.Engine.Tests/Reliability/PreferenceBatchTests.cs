namespace Chainfist.Engine.Tests.Reliability;

/// <summary>A batch of preference changes reaches the disk as one write, when it ends.</summary>
public sealed class PreferenceBatchTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "cf-batch-" + Guid.NewGuid().ToString("N"));
    private readonly Runtime _rt = new(1);

    public PreferenceBatchTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        _rt.Dispose();
        try { Directory.Delete(_dir, true); } catch { }
    }

    [Fact]
    public void Changes_in_a_batch_read_back_at_once_and_reach_the_file_together_at_its_end()
    {
        var path = Path.Combine(_dir, "prefs.json");
        var store = PreferenceStore.Open(path);
        store.SetInt("CurrentLevel", 4);
        store.SetInt("GameplayLevel", 5);
        int writes = store.WriteCount;
        var outer = store.Batch();
        store.SetInt("CurrentLevel", 5);
        using (store.Batch())
        {
            store.SetInt("GameplayLevel", 6);
            store.DeleteKey("Nothing");
        }
        // Read back at once; the file still holds the old pair, whole.
        Assert.Equal((5, 6), (store.GetInt("CurrentLevel"), store.GetInt("GameplayLevel")));
        var onDisk = PreferenceStore.Open(path);
        Assert.Equal((4, 5), (onDisk.GetInt("CurrentLevel"), onDisk.GetInt("GameplayLevel")));
        Assert.Equal(writes, store.WriteCount);

        outer.Dispose();
        outer.Dispose();
        Assert.Equal(writes + 1, store.WriteCount);
        onDisk = PreferenceStore.Open(path);
        Assert.Equal((5, 6), (onDisk.GetInt("CurrentLevel"), onDisk.GetInt("GameplayLevel")));

        // A batch that changed nothing writes nothing; writes after a batch are durable at once again.
        using (store.Batch()) { }
        Assert.Equal(writes + 1, store.WriteCount);
        store.SetInt("TutorialIndex", 1);
        Assert.Equal(1, PreferenceStore.Open(path).GetInt("TutorialIndex"));
    }
}
