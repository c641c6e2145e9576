/*
 * Opens several Prefs instances on one path and checks that what one writes is read by the others
 * and ends up in the file. Tests write through some instances and read back through others, and
 * two of them confirm the end state with an instance opened last. The instances report to one log,
 * whose memory sink shows whether anything was logged along the way.
 */
using Stage.Logging;

namespace Stage.Tests.Preferences;

using Stage.Prefs;

/// <summary>Several instances on one file, as when the app runs twice: nobody loses anybody's writes.</summary>
public sealed class PrefsSharingTests : IDisposable
{
    private readonly TempFolder _dir = new();
    private readonly MemoryLogSink _sink = new();
    private readonly Log _log = new();

    public PrefsSharingTests() => _log.AddSink(_sink);

    private string FilePath => _dir["prefs.json"];

    public void Dispose() => _dir.Dispose();

    [Fact]
    public void Interleaved_writes_of_two_instances_all_survive_and_each_sees_the_other()
    {
        var a = new Prefs(FilePath, _log);
        var b = new Prefs(FilePath, _log);

        // Both instances are open before the first write, so b must build on the file as it now
        // stands; writing back only what it knew when opened would drop a's key.
        a.SetString("a", "1");
        b.SetString("b", "2");
        a.SetString("c", "3");
        b.DeleteKey("a");

        Assert.Equal("2", a.GetString("b"));
        Assert.False(a.HasKey("a"));
        Assert.Equal("3", b.GetString("c"));
        var fresh = new Prefs(FilePath, _log);
        Assert.Equal(("", "2", "3"), (fresh.GetString("a"), fresh.GetString("b"), fresh.GetString("c")));
        Assert.Empty(_sink.Entries);
    }

    [Fact]
    public void A_change_of_the_same_length_moments_later_is_still_seen()
    {
        // Writes faster than the file system's time-stamp step, each keeping the file's length.
        var a = new Prefs(FilePath, _log);
        var b = new Prefs(FilePath, _log);
        for (var i = 0; i < 50; i++)
        {
            a.SetString("k", i % 2 == 0 ? "x" : "y");
            Assert.Equal(a.GetString("k"), b.GetString("k"));
            b.SetString("k", i % 2 == 0 ? "p" : "q");
            Assert.Equal(b.GetString("k"), a.GetString("k"));
        }
    }

    [Fact]
    public void Every_write_is_stamped_later_than_the_file_it_replaces()
    {
        // What lets readers trust the stamp when the clock steps more coarsely than writes come (or goes back).
        var a = new Prefs(FilePath, _log);
        a.SetString("k", "x");
        // With the file dated a day ahead, the current time would be an older stamp, so b's write
        // must go past the stamp it finds.
        var future = File.GetLastWriteTimeUtc(FilePath).AddDays(1);
        File.SetLastWriteTimeUtc(FilePath, future);
        var b = new Prefs(FilePath, _log);
        Assert.Equal("x", a.GetString("k"));

        b.SetString("k", "y");

        Assert.True(File.GetLastWriteTimeUtc(FilePath) > future);
        Assert.Equal("y", a.GetString("k"));
    }

    [Fact]
    public void Many_writes_from_parallel_threads_all_survive()
    {
        const int threads = 4;
        const int writes = 60;
        var workers = Enumerable.Range(0, threads).Select(t => new Thread(() =>
        {
            var prefs = new Prefs(FilePath, _log);
            for (var i = 0; i < writes; i++)
            {
                prefs.SetInt($"t{t}-{i}", i);
                // Threads compete for these five keys, so the last writer varies and only the t
                // prefix is checked below.
                prefs.SetString($"shared-{i % 5}", $"t{t}");
            }
        })).ToList();
        workers.ForEach(w => w.Start());
        workers.ForEach(w => w.Join());

        var fresh = new Prefs(FilePath, _log);
        for (var t = 0; t < threads; t++)
        {
            for (var i = 0; i < writes; i++)
            {
                // The default of -1 is a value no thread writes, so a lost key fails the test even
                // where i is 0.
                Assert.Equal(i, fresh.GetInt($"t{t}-{i}", -1));
            }
        }

        Assert.All(Enumerable.Range(0, 5), i => Assert.StartsWith("t", fresh.GetString($"shared-{i}")));
        Assert.Equal(["prefs.json", "prefs.json.lock"], _dir.Files());
        Assert.Empty(_sink.Entries);
    }
}
