/*
 * Seeds a preference file in a temporary folder, resets progress through the settings service,
 * then judges the result by the store's write counter and by reopening the file.
 */
using Chainfist.Engine;
using Chainfist.Game.Fight;
using Chainfist.Game.Shell.Settings;

namespace Chainfist.Game.Tests.Reliability;

/// <summary>Every change of the stored progress reaches the disk as one write, so a crash keeps all of it or none.</summary>
public sealed class ProgressWriteTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "cf-progress-" + Guid.NewGuid().ToString("N"));
    private readonly Runtime _rt;
    private readonly PreferenceStore _store;

    public ProgressWriteTests()
    {
        Directory.CreateDirectory(_dir);
        _store = PreferenceStore.Open(Path.Combine(_dir, "prefs.json"));
        // The runtime shares this store, so a reset made through it shows up in the store's write
        // count.
        _rt = new Runtime(1, _store);
        _store.SetInt(GameManager.CurrentLevelKey, 6);
        _store.SetInt(GameManager.GameplayLevelKey, 21);
        _store.SetInt(GameManager.TutorialIndexKey, 1);
        // Not a progress key: it must survive the reset, so wiping the whole store would fail the
        // test.
        _store.SetFloat("Other", 0.5f);
    }

    public void Dispose()
    {
        _rt.Dispose();
        try { Directory.Delete(_dir, true); } catch { }
    }

    [Fact]
    public void Resetting_the_progress_forgets_all_three_keys_in_one_write()
    {
        var settings = SettingsService.InMemory(_rt);
        // Read after the constructor's seeding, so only writes made by the reset count.
        int writes = _store.WriteCount;
        settings.ResetProgress();
        Assert.Equal(writes + 1, _store.WriteCount);
        var onDisk = PreferenceStore.Open(_store.Path!);
        Assert.False(onDisk.HasKey(GameManager.CurrentLevelKey) || onDisk.HasKey(GameManager.GameplayLevelKey) || onDisk.HasKey(GameManager.TutorialIndexKey));
        Assert.Equal(0.5f, onDisk.GetFloat("Other"));
    }
}
