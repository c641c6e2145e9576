/*
 * Covers the key-value store one instance at a time: what survives into a new instance, how text
 * turns into numbers, how the file looks, and what happens when writing is blocked. Tests set
 * values through one Prefs and then check a second instance, the raw file, the folder listing or
 * the log. The temp folder and memory sink belong to the test object, which xUnit creates anew for
 * each case, so files and log entries do not carry over.
 */
using System.Text.Json;
using Stage.Logging;

namespace Stage.Tests.Preferences;

using Stage.Prefs;

public sealed class PrefsTests : IDisposable
{
    private readonly TempFolder _dir = new();
    private readonly MemoryLogSink _sink = new();
    private readonly Log _log = new();

    public PrefsTests() => _log.AddSink(_sink);

    private string FilePath => _dir["prefs.json"];

    public void Dispose() => _dir.Dispose();

    [Fact]
    public void Values_survive_into_a_new_instance_without_Save()
    {
        // Save is not called here, so each setter has to reach the file by itself for the second
        // instance to see its value.
        var first = new Prefs(FilePath, _log);
        first.SetString("First Run", "No");
        first.SetString("ключ é", "line\n\"quoted\" ✓");
        first.SetInt("count", -42);
        first.SetFloat("volume", 0.1f);
        first.SetFloat("huge", 3.4028235e38f);
        first.SetString("gone", "x");
        first.DeleteKey("gone");

        var second = new Prefs(FilePath, _log);
        Assert.Equal("No", second.GetString("First Run"));
        Assert.Equal("line\n\"quoted\" ✓", second.GetString("ключ é"));
        Assert.Equal(-42, second.GetInt("count"));
        Assert.Equal(0.1f, second.GetFloat("volume"));
        Assert.Equal(3.4028235e38f, second.GetFloat("huge"));
        Assert.False(second.HasKey("gone"));
        Assert.Empty(_sink.Entries);
    }

    [Fact]
    public void Unknown_keys_read_as_empty_or_the_default()
    {
        var prefs = new Prefs(FilePath, _log);
        Assert.Equal("", prefs.GetString("never written"));
        Assert.Equal("fallback", prefs.GetString("never written", "fallback"));
        Assert.Equal(7, prefs.GetInt("never written", 7));
        Assert.Equal(0f, prefs.GetFloat("never written"));
        Assert.False(prefs.HasKey("never written"));
        // Reading must not create the file as a side effect.
        Assert.False(File.Exists(FilePath));
        Assert.Empty(_sink.Entries);
    }

    /// <summary>
    /// The getters parse the stored text on reading and fall back to the caller's default when it
    /// does not fit the type. So 1.5 gives the int default 5 but the float 1.5, -3e2 is -300 only
    /// as a float, and 1,5 is refused by both because the decimal sign is a point in any locale.
    /// </summary>
    [Theory]
    [InlineData("abc", 5, 5, 2.5f, 2.5f)]
    [InlineData("", 5, 5, 2.5f, 2.5f)]
    [InlineData("12", 5, 12, 2.5f, 12f)]
    [InlineData("1.5", 5, 5, 2.5f, 1.5f)]
    [InlineData("1,5", 5, 5, 2.5f, 2.5f)]
    [InlineData("-3e2", 5, 5, 2.5f, -300f)]
    public void Numbers_are_read_from_invariant_text(string stored, int intDefault, int expectedInt, float floatDefault, float expectedFloat)
    {
        var prefs = new Prefs(FilePath, _log);
        prefs.SetString("k", stored);
        Assert.Equal(expectedInt, prefs.GetInt("k", intDefault));
        Assert.Equal(expectedFloat, prefs.GetFloat("k", floatDefault));
    }

    [Fact]
    public void The_file_is_a_sorted_json_object_of_strings()
    {
        var prefs = new Prefs(FilePath, _log);
        prefs.SetString("b", "2");
        prefs.SetFloat("a", 1.5f);
        prefs.SetString("C", "3");

        using var doc = JsonDocument.Parse(File.ReadAllBytes(FilePath));
        var properties = doc.RootElement.EnumerateObject().ToList();
        // The order is ordinal: C is 0x43 and a is 0x61, so the capital comes first although it
        // was written last.
        Assert.Equal(["C", "a", "b"], properties.Select(p => p.Name));
        Assert.All(properties, p => Assert.Equal(JsonValueKind.String, p.Value.ValueKind));
        Assert.Equal("1.5", properties[1].Value.GetString());
    }

    [Fact]
    public void DeleteAll_empties_the_file_for_every_instance()
    {
        var a = new Prefs(FilePath, _log);
        var b = new Prefs(FilePath, _log);
        a.SetString("a", "1");
        b.SetString("b", "2");

        a.DeleteAll();

        Assert.False(b.HasKey("a"));
        Assert.False(b.HasKey("b"));
        Assert.False(new Prefs(FilePath, _log).HasKey("b"));
    }

    [Fact]
    public void No_temporary_file_remains_after_writes()
    {
        var prefs = new Prefs(FilePath, _log);
        for (var i = 0; i < 20; i++)
        {
            prefs.SetInt($"k{i % 3}", i);
        }

        prefs.DeleteKey("k0");
        prefs.Save();

        // The lock file stays behind after writes, so the listing holds exactly two names; any
        // leftover from replacing the file would show as a third.
        Assert.Equal(["prefs.json", "prefs.json.lock"], _dir.Files());
    }

    [Fact]
    public void A_failed_write_keeps_the_value_in_memory_and_logs_once()
    {
        // A plain file named blocker takes the place of the parent folder, so no write below it
        // can succeed on any platform or under any user rights.
        _dir.Write("blocker", "a file where the folder should be");
        var prefs = new Prefs(_dir["blocker/prefs.json"], _log);

        prefs.SetString("a", "1");
        prefs.SetString("b", "2");
        prefs.Save();

        Assert.Equal("1", prefs.GetString("a"));
        Assert.Equal("2", prefs.GetString("b"));
        // Two setters and a Save all meet the same blocked path, yet only one entry may appear.
        var error = Assert.Single(_sink.Entries);
        Assert.Equal(LogLevel.Error, error.Level);
        Assert.Contains("blocker/prefs.json", error.Text);
    }

    [Fact]
    public void A_held_lock_is_waited_for_then_the_write_goes_ahead_with_a_warning()
    {
        var prefs = new Prefs(FilePath, _log) { LockBudget = TimeSpan.FromMilliseconds(30) };
        // FileShare.None keeps the lock taken for the whole SetString call, so the 30 ms budget
        // has to run out before the write goes ahead.
        using (new FileStream(FilePath + ".lock", FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None))
        {
            prefs.SetString("a", "1");
        }

        Assert.Equal("1", new Prefs(FilePath, _log).GetString("a"));
        var warning = Assert.Single(_sink.Entries);
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.Contains("without the lock", warning.Text);
    }
}
