/*
 * Checks which temporary files a starting preferences store deletes from its folder. Each test
 * plants files, opens a Prefs and looks at what is left; where a file is held open, a second Prefs
 * opened after its release shows that the cleanup was only put off. Held files are imitated with
 * streams that share nothing.
 */
using Stage.Logging;

namespace Stage.Tests.Preferences;

using Stage.Prefs;

/// <summary>Temporary files of writes killed before their rename: gone at the next start, unless a writer still holds one.</summary>
public sealed class PrefsLeftoverTests : IDisposable
{
    private readonly TempFolder _dir = new();
    private readonly MemoryLogSink _sink = new();
    private readonly Log _log = new();

    public PrefsLeftoverTests() => _log.AddSink(_sink);

    private string FilePath => _dir["prefs.json"];

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// The shape the cleanup looks for: a dot, the preferences file's name, a GUID as 32 hex digits
    /// without dashes, then .tmp.
    /// </summary>
    private static string TempName() => $".prefs.json.{Guid.NewGuid():N}.tmp";

    [Fact]
    public void Leftover_temporary_files_are_removed_at_start_and_nothing_else_is_touched()
    {
        _dir.Write("prefs.json", "{\"First Run\": \"No\"}");
        var leftovers = Enumerable.Range(0, 28).Select(_ => TempName()).ToList();
        foreach (var name in leftovers)
        {
            _dir.Write(name, "{\"First Run\": \"half a wri");
        }

        // Near misses, each wrong in one way: no GUID, another file's name, a damaged copy, a
        // further suffix, and no leading dot. Loosening the match would delete one of them.
        string[] others =
        [
            ".prefs.json.not-a-guid.tmp", ".other.json.0123456789abcdef0123456789abcdef.tmp", "prefs.json.damaged-1",
            ".prefs.json.0123456789abcdef0123456789abcdef.tmp.keep", "prefs.json.0123456789abcdef0123456789abcdef.tmp",
        ];
        foreach (var name in others)
        {
            _dir.Write(name, "not ours");
        }

        var prefs = new Prefs(FilePath, _log);

        Assert.Equal("No", prefs.GetString("First Run"));
        Assert.Equal(others.Append("prefs.json").Append("prefs.json.lock").Order(StringComparer.Ordinal), _dir.Files());
        // All 28 removals are summed up in a single Info entry, and nothing else is logged.
        Assert.Equal("Removed 28 unfinished preference write(s) left beside '" + FilePath + "'.", Assert.Single(_sink.Texts(LogLevel.Info)));
        Assert.Single(_sink.Entries);
    }

    [Fact]
    public void A_temporary_file_a_writer_holds_open_stays()
    {
        // What another viewer's write looks like from here: the file open with no sharing until its rename.
        var live = _dir.Write(TempName(), "{}");
        var dead = _dir.Write(TempName(), "{}");
        // The held file must not end the cleanup early: the dead one beside it goes in the same
        // start.
        using (new FileStream(live, FileMode.Open, FileAccess.Write, FileShare.None))
        {
            _ = new Prefs(FilePath, _log);

            Assert.True(File.Exists(live));
            Assert.False(File.Exists(dead));
        }

        _ = new Prefs(FilePath, _log);
        Assert.False(File.Exists(live));
    }

    [Fact]
    public void Nothing_is_removed_while_another_instance_holds_the_lock()
    {
        // Its write may be between creating its temporary file and renaming it: the next start cleans up instead.
        var temp = _dir.Write(TempName(), "{}");
        // Holds the lock as another instance would. Opening the store must still succeed, just
        // without cleaning up.
        using (new FileStream(FilePath + ".lock", FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None))
        {
            _ = new Prefs(FilePath, _log);
            Assert.True(File.Exists(temp));
        }

        _ = new Prefs(FilePath, _log);
        Assert.False(File.Exists(temp));
    }

    [Fact]
    public void A_start_without_leftovers_creates_nothing_even_where_the_folder_is_missing()
    {
        // Opening and reading need no folder, so neither the folder nor a lock file may appear.
        var prefs = new Prefs(_dir["missing/prefs.json"], _log);

        Assert.False(prefs.HasKey("First Run"));
        Assert.False(Directory.Exists(_dir["missing"]));
        Assert.Empty(_dir.Files());
    }
}
