using System.Text;

namespace Chainfist.Engine.Tests.Reliability;

/// <summary>Appends on a failing disk, temporaries of other games, and the log's bounds.</summary>
public sealed class FileSafetyTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "cf-files-" + Guid.NewGuid().ToString("N"));

    public FileSafetyTests() => Directory.CreateDirectory(_dir);

    public void Dispose() { try { Directory.Delete(_dir, true); } catch { } }

    /// <summary>A file on a disk that fills up after <see cref="Room"/> more bytes: it takes what fits, then fails.</summary>
    private sealed class FillingStream : MemoryStream
    {
        public int Room = int.MaxValue;

        public static FillingStream Over(string text, int room)
        {
            var s = new FillingStream();
            var bytes = Encoding.UTF8.GetBytes(text);
            s.Write(bytes, 0, bytes.Length);
            s.Room = room;
            return s;
        }

        public override void Write(byte[] buffer, int offset, int count)
        {
            int fits = Math.Min(count, Room);
            base.Write(buffer, offset, fits);
            Room -= fits;
            if (fits < count) throw new IOException("No space left on device");
        }

        public string Text => Encoding.UTF8.GetString(ToArray());
    }

    [Theory]
    [InlineData("", 5)]
    [InlineData("{\"e\":1}\n", 0)]
    [InlineData("{\"e\":1}\n", 9)]
    // A line cut by an older build or a crash mid-write: the failed append leaves it as it found it.
    [InlineData("{\"e\":1}\n{\"e\":", 3)]
    public void An_append_that_fills_the_disk_leaves_no_part_of_its_line(string before, int room)
    {
        using var s = FillingStream.Over(before, room);
        Assert.Throws<IOException>(() => AtomicFile.AppendLine(s, "{\"event\":\"level_end\",\"level\":12}"));
        Assert.Equal(before, s.Text);
    }

    [Theory]
    [InlineData("", "{\"e\":2}\n")]
    [InlineData("{\"e\":1}\n", "{\"e\":1}\n{\"e\":2}\n")]
    [InlineData("{\"e\":1}\n{\"e\":", "{\"e\":1}\n{\"e\":\n{\"e\":2}\n")]
    public void The_next_append_starts_on_a_line_of_its_own(string before, string after)
    {
        var path = Path.Combine(_dir, "analytics.jsonl");
        File.WriteAllText(path, before);
        AtomicFile.AppendLine(path, "{\"e\":2}");
        Assert.Equal(after, File.ReadAllText(path));
    }

    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    private static extern int mkfifo(string path, uint mode);

    [Theory]
    [InlineData("a FIFO")]
    [InlineData("a folder")]
    [InlineData("a device")]
    public void An_append_to_what_is_not_a_plain_file_names_it_and_leaves_it_be(string kind)
    {
        if (!OperatingSystem.IsLinux()) return;
        var path = Path.Combine(_dir, "analytics.jsonl");
        switch (kind)
        {
            // Opened to write, a FIFO with no reader would block; opened to read and write, it cannot be cut back.
            case "a FIFO": Assert.Equal(0, mkfifo(path, Convert.ToUInt32("644", 8))); break;
            case "a folder": Directory.CreateDirectory(path); break;
            default: File.CreateSymbolicLink(path, "/dev/null"); break;
        }

        var ex = Assert.Throws<IOException>(() => AtomicFile.AppendLine(path, "{\"e\":2}"));

        Assert.Equal($"it is {kind}, not a regular file", ex.Message);
        Assert.Equal(kind, BoundedFile.KindOf(path));
    }

    [Fact]
    public void Only_temporaries_whose_game_has_ended_are_removed()
    {
        var path = Path.Combine(_dir, "prefs.json");
        // Process 1 always runs; a number past the largest process id belongs to no one.
        var live = path + ".tmp-1-abc";
        var dead = path + ".tmp-999999999-def";
        var oldStyle = path + ".tmp-999999999";
        var unnamed = path + ".tmp-";
        foreach (var f in new[] { live, dead, oldStyle, unnamed }) File.WriteAllBytes(f, Array.Empty<byte>());

        PreferenceStore.Open(path);

        Assert.Equal(new[] { live }, Directory.GetFiles(_dir, "prefs.json.tmp-*"));
    }

    [Fact]
    public void A_write_that_fails_leaves_no_temporary_and_the_last_good_file()
    {
        var path = Path.Combine(_dir, "prefs.json");
        var store = PreferenceStore.Open(path);
        store.SetInt("CurrentLevel", 4);
        var good = File.ReadAllText(path);
        // A folder where the file was stands for a target that refuses the rename, as a full or broken disk does.
        File.Delete(path);
        Directory.CreateDirectory(path);
        var sink = new MemoryLogSink();
        Log.AddSink(sink);
        try
        {
            store.SetInt("CurrentLevel", 5);
            store.SetInt("CurrentLevel", 6);
        }
        finally { Log.RemoveSink(sink); }
        Assert.Equal(6, store.GetInt("CurrentLevel"));
        Assert.Empty(Directory.GetFiles(_dir, "prefs.json.tmp-*"));
        Assert.Equal(1, sink.Count($"Preferences file '{path}' could not be written"));
        Directory.Delete(path);
        store.SetInt("CurrentLevel", 7);
        Assert.Equal(7, PreferenceStore.Open(path).GetInt("CurrentLevel"));
        Assert.NotEqual(good, File.ReadAllText(path));
    }
}

/// <summary>What the log keeps: each value capped with its length, and a bounded memory of lines.</summary>
public sealed class LogBoundsTests
{
    [Fact]
    public void Every_interpolated_value_is_capped_with_its_length_and_literals_are_kept()
    {
        var sink = new MemoryLogSink();
        Log.AddSink(sink);
        try
        {
            var record = "{\"remoteAdsData\": " + new string('x', 5_000_000) + "}";
            var key = new string('*', 300) + "k";
            int n = 42;
            Log.Info($"get data, {record}");
            Log.Error($"Ad key {key} is not a key; count {n} and {n,5:000}");
            Log.Exception(new InvalidOperationException(new string('m', 10_000)), new string('w', 1_000));
            Log.Info("plain " + new string('p', 100_000));

            // Other tests may log meanwhile: each line is found by its start.
            string Line(string start) => sink.Lines.Select(l => l.Message).Single(m => m.StartsWith(start, StringComparison.Ordinal));
            Assert.Equal("get data, " + record[..Log.MaxValueLength] + "… (5000019 characters)", Line("get data, "));
            Assert.Equal("Ad key " + key[..300] + "… (301 characters) is not a key; count 42 and   042", Line("Ad key "));
            Assert.StartsWith("Exception in " + new string('w', 300) + "… (1000 characters): InvalidOperationException: " + new string('m', 300) + "… (10000 characters)\n", Line("Exception in www"));
            Assert.Equal(Log.MaxLineLength + "… (100006 characters)".Length, Line("plain ppp").Length);
        }
        finally { Log.RemoveSink(sink); }
    }

    [Fact]
    public void The_memory_sink_keeps_the_latest_lines_up_to_its_capacity()
    {
        var sink = new MemoryLogSink(capacity: 3);
        for (int i = 0; i < 5; i++) sink.Write(new LogLine(LogLevel.Info, "line " + i, i));
        Assert.Equal(new[] { "line 2", "line 3", "line 4" }, sink.Lines.Select(l => l.Message));
        Assert.Equal(2, sink.Dropped);
    }
}
