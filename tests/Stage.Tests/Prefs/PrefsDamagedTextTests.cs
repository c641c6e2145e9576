/*
 * Checks the preferences store against text that cannot be decoded, lone surrogates set by code,
 * and files around the size limit. Damage found while reading moves the file aside byte for byte,
 * logs one error and leaves an empty store that can be written again. Trouble that comes from a
 * setter is handled before it reaches the disk: lone surrogates are replaced with a warning, and a
 * change that is too large is not written. The tests reopen the same path with a new Prefs to see
 * what was stored, and read the shared memory sink for the messages.
 */
using System.Text;
using Stage.Logging;

namespace Stage.Tests.Preferences;

using Stage.Prefs;

/// <summary>Files no JSON decoder turns into strings, and files far too large to be real: damaged, never a crash.</summary>
public sealed class PrefsDamagedTextTests : IDisposable
{
    private readonly TempFolder _dir = new();
    private readonly MemoryLogSink _sink = new();
    private readonly Log _log = new();

    public PrefsDamagedTextTests() => _log.AddSink(_sink);

    private string FilePath => _dir["prefs.json"];

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// Joins strings, encoded as UTF-8, with raw byte arrays that are passed through unchanged. The
    /// raw parts are needed because a string cannot carry invalid UTF-8. An argument of another
    /// type fails the cast.
    /// </summary>
    private static byte[] Bytes(params object[] parts) =>
        parts.SelectMany(p => p is string s ? Encoding.UTF8.GetBytes(s) : (byte[])p).ToArray();

    /// <summary>Each file starts with a good key, so a store that kept what it read before the damage would show it.</summary>
    public static TheoryData<string, byte[], string> Damaged => new()
    {
        { "lone high surrogate escape in a value", Bytes("{\n  \"First Run\": \"No\",\n  \"a\": \"\\ud800\"\n}\n"), "the value of 'a' at line 3, column 3 is not valid Unicode text" },
        { "lone low surrogate escape in a value", Bytes("{\"First Run\": \"No\", \"a\": \"x\\uDC00y\"}"), "lone surrogate" },
        { "surrogate escapes in the wrong order", Bytes("{\"First Run\": \"No\", \"a\": \"\\udc00\\ud800\"}"), "lone surrogate" },
        { "high surrogate escape before a letter", Bytes("{\"First Run\": \"No\", \"a\": \"\\ud83d\\u0041\"}"), "lone surrogate" },
        { "lone surrogate escape in a key", Bytes("{\n\"First Run\": \"No\",\n\"\\ud800 Downloaded\": \"Yes\"}"), "a key at line 3, column 1" },
        { "raw 0xFF in a value", Bytes("{\"First Run\": \"No\", \"a\": \"", new byte[] { 0xFF }, "\"}"), "not valid UTF-8 at line 1, column 27" },
        { "raw truncated sequence in a key", Bytes("{\"First Run\": \"No\",\n\"", new byte[] { 0xC3 }, "\": \"Yes\"}"), "not valid UTF-8 at line 2, column 2" },
        { "raw encoded surrogate in a value", Bytes("{\"First Run\": \"No\", \"a\": \"", new byte[] { 0xED, 0xA0, 0x80 }, "\"}"), "not valid UTF-8" },
        { "raw overlong slash in a value", Bytes("{\"First Run\": \"No\", \"a\": \"", new byte[] { 0xC0, 0xAF }, "\"}"), "not valid UTF-8" },
        { "raw invalid byte between tokens", Bytes("{\"First Run\": \"No\", ", new byte[] { 0xFE }, "}"), "not valid UTF-8" },
        { "latin-1 text saved by an editor", Bytes("{\"First Run\": \"No\", \"caf", new byte[] { 0xE9 }, "\": \"Yes\"}"), "not valid UTF-8" },
        { "one byte over the size limit", Bytes("{\"First Run\": \"No\", \"a\": \"", new string('x', PrefsFile.MaxFileBytes - 27), "\"}"), "1048577 bytes, over the 1048576 bytes a preferences file may hold" },
        { "a value that is a number", Bytes("{\"First Run\": \"No\",\n\"count\": 3}"), "the value of 'count' at line 2, column 1 is a number, not a string" },
        { "text after the object", Bytes("{\"First Run\": \"No\"} {}"), "not valid JSON" },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_file_that_cannot_be_decoded_is_kept_aside_intact_with_one_error_and_the_store_starts_empty(
        string what, byte[] content, string reason)
    {
        _dir.Write("prefs.json", content);

        var prefs = new Prefs(FilePath, _log);

        Assert.False(prefs.HasKey("First Run"), what);
        var aside = _dir["prefs.json.damaged-1"];
        // Compared as bytes, since reading as text would replace the invalid sequences and could
        // hide a changed copy.
        Assert.Equal(content, File.ReadAllBytes(aside));
        // The file has been moved, not copied, so the next start does not find the same damage
        // again.
        Assert.False(File.Exists(FilePath));
        var error = Assert.Single(_sink.Entries);
        Assert.Equal(LogLevel.Error, error.Level);
        Assert.True(error.Text.Contains(reason, StringComparison.Ordinal), error.Text);
        Assert.Contains(aside, error.Text, StringComparison.Ordinal);

        // The store goes on: the next change writes a good file, and the damaged copy stays as it was.
        prefs.SetString("First Run", "No");
        Assert.Equal("No", new Prefs(FilePath, _log).GetString("First Run"));
        Assert.Equal(content, File.ReadAllBytes(aside));
        Assert.Single(_sink.Entries);
    }

    [Fact]
    public void A_file_exactly_at_the_size_limit_is_read()
    {
        // The text around the value takes 7 + 2 = 9 bytes, which brings the file to the limit
        // exactly. The limit itself is still allowed.
        var content = Bytes("{\"a\": \"", new string('x', PrefsFile.MaxFileBytes - 9), "\"}");
        Assert.Equal(PrefsFile.MaxFileBytes, content.Length);
        _dir.Write("prefs.json", content);

        Assert.Equal(PrefsFile.MaxFileBytes - 9, new Prefs(FilePath, _log).GetString("a").Length);
        Assert.Empty(_sink.Entries);
    }

    [Fact]
    public void A_huge_file_is_refused_from_its_length_and_kept_aside_whole()
    {
        // Sparse: 200 MB long on disk in no time. Reading it would take the memory the length promises.
        const long length = 200L * 1024 * 1024;
        // The stream has to be closed before the store starts, because File.Create shares the file
        // with no one. The good JSON at the front would show up as a First Run key if the store
        // read only the beginning.
        using (var stream = File.Create(FilePath))
        {
            stream.Write("{\"First Run\": \"No\"}"u8);
            stream.SetLength(length);
        }

        var prefs = new Prefs(FilePath, _log);

        Assert.False(prefs.HasKey("First Run"));
        Assert.Equal(length, new FileInfo(_dir["prefs.json.damaged-1"]).Length);
        // 200 * 1024 * 1024 = 209715200, the file's length as the message has to state it.
        Assert.Contains("209715200 bytes", Assert.Single(_sink.Texts(LogLevel.Error)), StringComparison.Ordinal);
    }

    /// <summary>"{D800}" stands for that UTF-16 unit: a test runner passing the strings on would mangle lone surrogates.</summary>
    private static string Units(string text) => System.Text.RegularExpressions.Regex.Replace(
        text, @"\{([0-9A-F]{4})\}", m => ((char)Convert.ToInt32(m.Groups[1].Value, 16)).ToString());

    /// <summary>
    /// Lone halves are replaced one for one: the reversed pair has two halves that do not belong
    /// together and becomes two U+FFFD. The rows put them in a key or in a value, since both are
    /// stored as text.
    /// </summary>
    [Theory]
    [InlineData("value", "Flag", "a{D800}b", "Flag", "a{FFFD}b")]
    [InlineData("key", "Piece {DC00} Downloaded", "Yes", "Piece {FFFD} Downloaded", "Yes")]
    [InlineData("reversed pair", "k", "{DC00}{D83D}", "k", "{FFFD}{FFFD}")]
    [InlineData("high half at the end of a key", "k{D83D}", "v", "k{FFFD}", "v")]
    public void A_lone_surrogate_set_by_code_is_stored_as_U_FFFD_with_a_warning_and_reads_back_the_same_everywhere(
        string what, string setKey, string setValue, string storedKeyText, string storedValueText)
    {
        var (key, value, storedKey, storedValue) = (Units(setKey), Units(setValue), Units(storedKeyText), Units(storedValueText));
        var prefs = new Prefs(FilePath, _log);
        prefs.SetString("First Run", "No");

        prefs.SetString(key, value);

        // The setter's own key still finds the value, in this instance and after a restart; nothing is damaged.
        var fresh = new Prefs(FilePath, _log);
        // The instance that wrote the value and one that read it from disk must agree. Both accept
        // the raw key as well as the stored one, so lookups have to replace lone surrogates just
        // as the setter does.
        foreach (var store in new[] { prefs, fresh })
        {
            Assert.Equal(storedValue, store.GetString(key));
            Assert.Equal(storedValue, store.GetString(storedKey));
            Assert.Equal("No", store.GetString("First Run"));
        }

        // No damaged copy and no temporary file is left; the lock file stays beside the
        // preferences.
        Assert.Equal(["prefs.json", "prefs.json.lock"], _dir.Files());
        // One warning for the one change: neither the reads with the raw key nor the second
        // instance may add more.
        var warning = Assert.Single(_sink.Entries);
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.Contains(storedKey, warning.Text, StringComparison.Ordinal);

        // Deletes by the raw key, which must remove the entry held under the replaced one.
        prefs.DeleteKey(key);
        Assert.False(new Prefs(FilePath, _log).HasKey(storedKey), what);
    }

    [Fact]
    public void Whatever_text_code_sets_the_file_written_reads_back_without_damage()
    {
        // Seeded: lone and paired surrogates, controls, quotes, backslashes, non-characters, in keys and values.
        char[] pool = ['a', ' ', '"', '\\', '/', '\0', '\n', '\u001f', '\u007f', '\u2028', '\uFEFF', '\uFFFE', '\uFFFF', '\uD800', '\uDBFF', '\uDC00', '\uDFFF', 'é', '✓'];
        // The fixed seed repeats the same texts on each run, so a failure can be reproduced.
        var random = new Random(17);
        // Lengths run from 0 to 11, as the upper bound of Next is exclusive, so empty keys and
        // values can come up too.
        string Text() => new(Enumerable.Range(0, random.Next(0, 12)).Select(_ => pool[random.Next(pool.Length)]).ToArray());
        var prefs = new Prefs(FilePath, _log);
        var expected = new Dictionary<string, string>(StringComparer.Ordinal);
        for (var i = 0; i < 200; i++)
        {
            var (key, value) = (Text(), Text());
            prefs.SetString(key, value);
            // Different raw keys can become equal once replaced: a lone D800 and a lone DC00 both
            // turn into U+FFFD. Keying by the replaced text lets the later value win here, as it
            // must in the store.
            expected[PrefsText.WellFormed(key)] = PrefsText.WellFormed(value);
        }

        var fresh = new Prefs(FilePath, _log);

        Assert.All(expected, pair => Assert.Equal(pair.Value, fresh.GetString(pair.Key)));
        // Only errors are ruled out; warnings are expected, because many of the texts hold lone
        // surrogates.
        Assert.DoesNotContain(_sink.Entries, e => e.Level == LogLevel.Error);
        Assert.Equal(["prefs.json", "prefs.json.lock"], _dir.Files());
    }

    /// <summary>
    /// The counterpart to the lone surrogates: these characters are valid surrogate pairs in
    /// UTF-16, and must not be replaced half by half.
    /// </summary>
    [Fact]
    public void Pairs_and_text_outside_the_basic_plane_are_kept_exactly_without_a_warning()
    {
        var prefs = new Prefs(FilePath, _log);
        prefs.SetString("emoji 😀", "𝄞 music");

        Assert.Equal("𝄞 music", new Prefs(FilePath, _log).GetString("emoji 😀"));
        Assert.Empty(_sink.Entries);
    }

    [Fact]
    public void A_change_that_would_make_the_file_too_large_is_not_written_and_the_file_keeps_its_keys()
    {
        var prefs = new Prefs(FilePath, _log);
        prefs.SetString("First Run", "No");
        var before = File.ReadAllBytes(FilePath);

        // The value alone fills the limit, so with its key, the quotes and the other entry the
        // file would be over it.
        prefs.SetString("huge", new string('x', PrefsFile.MaxFileBytes));

        Assert.Equal(before, File.ReadAllBytes(FilePath));
        Assert.Contains("over the 1048576 bytes", Assert.Single(_sink.Texts(LogLevel.Error)), StringComparison.Ordinal);
        // Only a new instance shows what the file holds; the running one may still have the
        // refused value.
        var fresh = new Prefs(FilePath, _log);
        Assert.Equal("No", fresh.GetString("First Run"));
        Assert.False(fresh.HasKey("huge"));
        // Refusing a write is not damage: the good file is not set aside, and no temporary file is
        // left over.
        Assert.DoesNotContain(_dir.Files(), f => f.Contains("damaged", StringComparison.Ordinal) || f.EndsWith(".tmp", StringComparison.Ordinal));

        // Once the value is gone again, the next change is written.
        prefs.DeleteKey("huge");
        prefs.SetString("later", "1");
        // Earlier refusal must not stop the running instance from saving again.
        Assert.Equal("1", new Prefs(FilePath, _log).GetString("later"));
    }
}
