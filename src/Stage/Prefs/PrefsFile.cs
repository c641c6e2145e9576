using System.Buffers;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Stage.Prefs;

/// <summary>Reads and writes the store's file: one JSON object of string to string, keys sorted.</summary>
internal static class PrefsFile
{
    private const int MaxDamagedCopies = 1000;

    /// <summary>The file's values; a missing file is empty, anything else unusable comes back with its damage.</summary>
    public static PrefsSnapshot Read(string path)
    {
        byte[] bytes;
        FileStamp stamp;
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);

            // Writers replace the file by renaming, never in place, so the open file's stamp belongs to what is read.
            stamp = new FileStamp(true, File.GetLastWriteTimeUtc(stream.SafeFileHandle).Ticks, stream.Length);
            using var copy = new MemoryStream();
            stream.CopyTo(copy);
            bytes = copy.ToArray();
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return PrefsSnapshot.Empty(FileStamp.Missing);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return PrefsSnapshot.Empty(FileStamp.Of(path)) with { Damage = $"unreadable: {e.Message}" };
        }

        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        var damage = Parse(bytes, values);
        return damage is null ? new PrefsSnapshot(values, stamp, null) : PrefsSnapshot.Empty(stamp) with { Damage = damage };
    }

    /// <summary>
    /// Writes the values to a temporary file beside <paramref name="path"/>, flushes it to disk and renames it over
    /// the old file, so a reader or a crash sees either the old or the new file, never a part.
    /// </summary>
    public static FileStamp Write(string path, IReadOnlyDictionary<string, string> values, FileStamp previous)
    {
        var full = Path.GetFullPath(path);
        var folder = Path.GetDirectoryName(full) ?? ".";
        Directory.CreateDirectory(folder);
        var temp = Path.Combine(folder, $".{Path.GetFileName(full)}.{Guid.NewGuid():N}.tmp");
        try
        {
            FileStamp stamp;
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, bufferSize: 0))
            {
                stream.Write(Serialize(values));

                // File times tick in steps of a few milliseconds; making each file strictly newer than the one it
                // replaces lets other instances notice every change from the time stamp alone.
                var written = File.GetLastWriteTimeUtc(stream.SafeFileHandle);
                if (previous.Exists && written.Ticks <= previous.WriteTicks)
                {
                    File.SetLastWriteTimeUtc(stream.SafeFileHandle, new DateTime(previous.WriteTicks + 1, DateTimeKind.Utc));
                }

                stream.Flush(flushToDisk: true);
                stamp = new FileStamp(true, File.GetLastWriteTimeUtc(stream.SafeFileHandle).Ticks, stream.Length);
            }

            File.Move(temp, full, overwrite: true);
            return stamp;
        }
        finally
        {
            TryDelete(temp);
        }
    }

    /// <summary>Renames the file to "NAME.damaged-N" with the first N not taken; returns the new path.</summary>
    public static string MoveAside(string path)
    {
        for (var n = 1; n <= MaxDamagedCopies; n++)
        {
            var aside = $"{path}.damaged-{n}";
            if (File.Exists(aside) || Directory.Exists(aside))
            {
                continue;
            }

            try
            {
                File.Move(path, aside, overwrite: false);
                return aside;
            }
            catch (IOException) when (File.Exists(aside))
            {
                // Another instance took this name first.
            }
        }

        throw new IOException($"there are already {MaxDamagedCopies} damaged copies");
    }

    internal static byte[] Serialize(IReadOnlyDictionary<string, string> values)
    {
        var buffer = new ArrayBufferWriter<byte>();

        // The file is never embedded in a web page, so text stays readable instead of \u-escaped.
        var options = new JsonWriterOptions { Indented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
        using (var writer = new Utf8JsonWriter(buffer, options))
        {
            writer.WriteStartObject();
            foreach (var key in values.Keys.Order(StringComparer.Ordinal))
            {
                writer.WriteString(key, values[key]);
            }

            writer.WriteEndObject();
        }

        buffer.Write("\n"u8);
        return buffer.WrittenSpan.ToArray();
    }

    private static string? Parse(byte[] bytes, Dictionary<string, string> into)
    {
        var text = bytes.AsMemory();
        if (text.Span.StartsWith("\uFEFF"u8))
        {
            text = text[3..];
        }

        try
        {
            using var document = JsonDocument.Parse(text);
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                return $"expected a JSON object, found {document.RootElement.ValueKind}";
            }

            foreach (var property in document.RootElement.EnumerateObject())
            {
                if (property.Value.ValueKind != JsonValueKind.String)
                {
                    return $"the value of '{property.Name}' is a {property.Value.ValueKind}, not a string";
                }

                into[property.Name] = property.Value.GetString() ?? string.Empty;
            }

            return null;
        }
        catch (JsonException e)
        {
            return $"not valid JSON: {e.Message}";
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Best effort: only reached when the write itself failed.
        }
    }
}
