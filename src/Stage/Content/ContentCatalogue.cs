using System.Text.Json;

namespace Stage.Content;

/// <summary>
/// The list of files a content server offers (packs and films), each by its path relative to the catalogue's own
/// folder with '/', its size and its SHA-256. The builder writes it as "catalogue.json" and signs those exact bytes
/// (see <see cref="CatalogueSignature"/>); the viewer takes a file only when the signed catalogue names it with the
/// hash it arrived with. The bytes written are the same for the same files, so a static server's ETag stays put.
/// </summary>
public sealed class ContentCatalogue
{
    public const string FileName = "catalogue.json";

    public const int Format = 1;

    /// <summary>A larger catalogue is not read (a city's worth of files is far below this).</summary>
    public const int MaxBytes = 8 << 20;

    private readonly Dictionary<string, ContentCatalogueEntry> _entries;

    private ContentCatalogue(Dictionary<string, ContentCatalogueEntry> entries) => _entries = entries;

    public int Count => _entries.Count;

    /// <summary>The entry for a path relative to the catalogue's folder, or null when it lists no such file.</summary>
    public ContentCatalogueEntry? Find(string name) => _entries.GetValueOrDefault(name);

    /// <summary>Packs and films, each kind in name order.</summary>
    public static byte[] Write(IEnumerable<ContentCatalogueEntry> packs, IEnumerable<ContentCatalogueEntry> films)
    {
        ArgumentNullException.ThrowIfNull(packs);
        ArgumentNullException.ThrowIfNull(films);
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            json.WriteStartObject();
            json.WriteNumber("format", Format);
            foreach (var (kind, entries) in new[] { ("packs", packs), ("films", films) })
            {
                json.WriteStartArray(kind);
                foreach (var entry in entries.OrderBy(e => e.Name, StringComparer.Ordinal))
                {
                    json.WriteStartObject();
                    json.WriteString("name", entry.Name);
                    json.WriteNumber("size", entry.Size);
                    json.WriteString("sha256", entry.Sha256);
                    json.WriteEndObject();
                }

                json.WriteEndArray();
            }

            json.WriteEndObject();
        }

        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }

    /// <summary>Reads catalogue bytes (already known to be signed); the reason when they are not a catalogue.</summary>
    public static ContentCatalogue Parse(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length > MaxBytes)
        {
            throw new FormatException($"it is larger than {MaxBytes} bytes");
        }

        var entries = new Dictionary<string, ContentCatalogueEntry>(StringComparer.Ordinal);
        var reader = new Utf8JsonReader(bytes, new JsonReaderOptions { MaxDepth = 4 });
        try
        {
            using var doc = JsonDocument.ParseValue(ref reader);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("format", out var format) ||
                format.ValueKind != JsonValueKind.Number || !format.TryGetInt32(out var version) || version != Format)
            {
                throw new FormatException($"it is not a catalogue of format {Format}");
            }

            foreach (var kind in new[] { "packs", "films" })
            {
                if (!root.TryGetProperty(kind, out var list) || list.ValueKind != JsonValueKind.Array)
                {
                    throw new FormatException($"it has no \"{kind}\" list");
                }

                foreach (var item in list.EnumerateArray())
                {
                    var entry = Entry(item) ?? throw new FormatException($"an entry of \"{kind}\" is not a name, a size and a SHA-256");
                    entries[entry.Name] = entry;
                }
            }
        }
        catch (JsonException e)
        {
            throw new FormatException($"it is not valid JSON ({e.Message})", e);
        }

        return new ContentCatalogue(entries);
    }

    private static ContentCatalogueEntry? Entry(JsonElement item)
    {
        if (item.ValueKind != JsonValueKind.Object ||
            !item.TryGetProperty("name", out var name) || name.ValueKind != JsonValueKind.String ||
            !item.TryGetProperty("size", out var size) || size.ValueKind != JsonValueKind.Number || !size.TryGetInt64(out var bytes) || bytes < 0 ||
            !item.TryGetProperty("sha256", out var hash) || hash.ValueKind != JsonValueKind.String)
        {
            return null;
        }

        var hex = hash.GetString()!;
        return hex.Length == 64 && hex.All(char.IsAsciiHexDigit) && name.GetString() is { Length: > 0 } text
            ? new ContentCatalogueEntry(text, bytes, hex.ToLowerInvariant())
            : null;
    }
}
