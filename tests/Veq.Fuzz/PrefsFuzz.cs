using System.Text;
using Stage.Logging;
using Stage.Prefs;
using Veq.Catalogue;

namespace Veq.Fuzz;

/// <summary>
/// Preference files in a data folder, through the store's loading. A file is either taken as it is (no error, left
/// untouched) or takes the damaged-file road: kept aside byte for byte as "prefs.json.damaged-N" with one error line
/// naming it, and the store starts empty. Anything else loses the user's data or crashes the start.
/// </summary>
public sealed class PrefsFuzz : FuzzFormat
{
    private const string FileName = "prefs.json";
    private IReadOnlyList<byte[]>? _seeds;

    public override string Name => "prefs";

    public override string Reader => "Prefs (prefs.json in a data folder)";

    public override IReadOnlyList<byte[]> Seeds(Corpus corpus)
    {
        if (_seeds is not null)
        {
            return _seeds;
        }

        // The flags the viewer writes: one per piece of the media list, and the first-run mark.
        var flags = new Dictionary<string, string>(StringComparer.Ordinal) { ["First Run"] = "No" };
        foreach (var list in corpus.Files("content/resources/Media List/*.xml"))
        {
            if (MediaList.Parse(Encoding.UTF8.GetString(list), new Log()) is { } document)
            {
                foreach (var entry in MediaList.Entries(document, new Log()))
                {
                    flags[entry.StoreKey] = "Yes";
                }
            }
        }

        var odd = new Dictionary<string, string>(StringComparer.Ordinal) { ["Ünïcödé ключ"] = "värde \u202E 😀", ["tab\tkey"] = "line\nbreak", [""] = "" };
        _seeds =
        [
            PrefsFile.Serialize(flags),
            PrefsFile.Serialize(odd),
            PrefsFile.Serialize(new Dictionary<string, string>()),
            "{\"First Run\":\"No\",\"esc\":\"\\u00e9\\ud83d\\ude00\\/\"}"u8.ToArray(),
        ];
        return _seeds;
    }

    public override Verdict Check(byte[] input, Sandbox sandbox)
    {
        var folder = Path.Combine(sandbox.Input, "data");
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, FileName);
        File.WriteAllBytes(path, input);
        var log = new Log();
        var sink = new MemoryLogSink();
        log.AddSink(sink);
        try
        {
            var prefs = new Prefs(path, log) { LockBudget = TimeSpan.Zero };
            var errors = sink.Texts(LogLevel.Error).ToList();
            var aside = path + ".damaged-1";
            if (File.Exists(path) && !File.Exists(aside))
            {
                if (errors.Count > 0)
                {
                    return Verdict.Finding("unclear", $"the file was taken, yet with errors: {Clarity.Short(string.Join(" / ", errors))}");
                }

                return File.ReadAllBytes(path).AsSpan().SequenceEqual(input) ? Verdict.Accepted : Verdict.Finding("lost", "the file was changed by reading it");
            }

            if (!File.Exists(path) && File.Exists(aside))
            {
                if (!File.ReadAllBytes(aside).AsSpan().SequenceEqual(input))
                {
                    return Verdict.Finding("lost", "the damaged file kept aside is not the file that was there");
                }

                return prefs.HasKey("First Run") ? Verdict.Finding("lost", "the store did not start empty after damage") : Clarity.RefusalLines(errors, path);
            }

            return Verdict.Finding("lost", $"the file is {(File.Exists(path) ? "there" : "gone")}, a damaged copy {(File.Exists(aside) ? "too" : "is not")}");
        }
        catch (Exception e)
        {
            return Verdict.Crash(e);
        }
    }

    public override bool Allowed(string name) => name == "data";
}
