/*
 * Checks how the preferences store copes with a damaged, missing or BOM-marked file. Each test
 * writes prefs.json into its own temporary folder, opens a Prefs on it, and then looks at the
 * keys, the files left behind and the log entries caught in memory. A new Prefs on the same path
 * stands for a restart and shows what really reached the disk.
 */
using Stage.App;
using Stage.Logging;
using Stage.Resources;

namespace Stage.Tests.Preferences;

using Stage.Prefs;

public sealed class PrefsDamageTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so folder and log start empty
    /// and the fixed file names do not collide.
    /// </summary>
    private readonly TempFolder _dir = new();
    private readonly MemoryLogSink _sink = new();
    private readonly Log _log = new();

    public PrefsDamageTests() => _log.AddSink(_sink);

    private string FilePath => _dir["prefs.json"];

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// Broken syntax is not the only damage: valid JSON counts too when its root is not an object
    /// or when a value is not a string.
    /// </summary>
    [Theory]
    [InlineData("not json {")]
    [InlineData("")]
    [InlineData("[\"a\", \"b\"]")]
    [InlineData("\"just a string\"")]
    [InlineData("{\"First Run\": \"No\", \"count\": 3}")]
    [InlineData("{\"a\": \"x\", \"b\": null}")]
    [InlineData("{\"a\": {\"nested\": \"x\"}}")]
    [InlineData("{\"a\": \"x\"")]
    [InlineData("n\n\n}")]
    [InlineData("{\"LONG KEY\": 1}")]
    public void A_damaged_file_is_kept_aside_with_one_error_and_the_store_starts_empty(string content)
    {
        // A key far longer than a line, quoted by the damage it has.
        content = content.Replace("LONG KEY", new string('k', 5000), StringComparison.Ordinal);
        _dir.Write("prefs.json", content);

        var prefs = new Prefs(FilePath, _log);

        // One bad entry discards the whole file: the row with a good First Run beside a numeric
        // count must lose both.
        Assert.False(prefs.HasKey("First Run"));
        Assert.False(prefs.HasKey("a"));
        var aside = _dir["prefs.json.damaged-1"];
        Assert.Equal(content, File.ReadAllText(aside));
        var error = Assert.Single(_sink.Entries);
        Assert.Equal(LogLevel.Error, error.Level);
        Assert.Contains(FilePath, error.Text);
        Assert.Contains(aside, error.Text);
        // The content with line breaks and the key of 5000 characters must not spill into the log:
        // the message stays on one line and under 1000 characters.
        Assert.DoesNotContain('\n', error.Text);
        Assert.True(error.Text.Length < 1000, error.Text);

        prefs.SetString("a", "fresh");
        Assert.Equal("fresh", new Prefs(FilePath, _log).GetString("a"));
        // Still the one error from the start, so the file written by SetString was read back as
        // good.
        Assert.Single(_sink.Entries);
    }

    [Fact]
    public void Earlier_damaged_copies_are_never_overwritten()
    {
        // Number 1 is taken before the store ever runs, so the two damaged files must move on to 2
        // and 3.
        _dir.Write("prefs.json.damaged-1", "first");
        _dir.Write("prefs.json", "second");
        _ = new Prefs(FilePath, _log);
        _dir.Write("prefs.json", "{\"third\": 3}");
        _ = new Prefs(FilePath, _log);

        Assert.Equal("first", File.ReadAllText(_dir["prefs.json.damaged-1"]));
        Assert.Equal("second", File.ReadAllText(_dir["prefs.json.damaged-2"]));
        Assert.Equal("{\"third\": 3}", File.ReadAllText(_dir["prefs.json.damaged-3"]));
        Assert.Equal(2, _sink.Entries.Count);
    }

    [Fact]
    public void A_file_damaged_while_running_is_noticed_on_the_next_read()
    {
        var prefs = new Prefs(FilePath, _log);
        prefs.SetString("a", "1");
        // The number makes the file damaged. The padding gives it another length than the file the
        // store wrote, so the change can be noticed even if the timestamps are equal.
        _dir.Write("prefs.json", "{\"a\": 1, \"padding\": \"makes the length differ\"}");

        // A key that is not there reads as an empty string.
        Assert.Equal("", prefs.GetString("a"));
        Assert.True(File.Exists(_dir["prefs.json.damaged-1"]));
        Assert.Single(_sink.Entries);
    }

    [Fact]
    public void A_missing_file_is_empty_without_a_message_and_a_bom_is_accepted()
    {
        Assert.False(new Prefs(FilePath, _log).HasKey("a"));
        _dir.Write("prefs.json", "\uFEFF{\"a\": \"1\"}");
        Assert.Equal("1", new Prefs(FilePath, _log).GetString("a"));
        Assert.Empty(_sink.Entries);
    }

    [Fact]
    public void An_engine_starts_with_a_damaged_prefs_file_and_no_resources_folder()
    {
        _dir.Write("prefs.json", "\u0000\u0001garbage");
        var engine = new Engine(new EngineSettings
        {
            LogSinks = [_sink],
            PersistentDataPath = _dir.Path,
            ResourcesPath = _dir["no such folder"],
        });

        Assert.Equal("", engine.Prefs.GetString("First Run"));
        Assert.Null(engine.Resources.Load<TextAsset>("Media List/MediaList"));
        // The damaged file accounts for this one error; the missing resources folder must not add
        // another.
        Assert.Single(_sink.Texts(LogLevel.Error));
        engine.Step(1 / 60.0);
    }
}
