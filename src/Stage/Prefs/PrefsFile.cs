using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Stage.Prefs;

/// <summary>Reads and writes the store's file: one JSON object of string to string, keys sorted.</summary>
internal static class PrefsFile
{
    /// <summary>
    /// The largest file the store reads or writes. A real store holds a download flag per piece and a few settings,
    /// about 2 KB; 1 MiB leaves room for hundreds of times that while a hostile or runaway file cannot make start-up
    /// read and parse hundreds of megabytes.
    /// </summary>
    public const int MaxFileBytes = 1 << 20;

    private const int MaxDamagedCopies = 1000;

    private const string TempSuffix = ".tmp";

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
            if (stream.Length > MaxFileBytes)
            {
                return TooLarge(stamp, string.Create(CultureInfo.InvariantCulture, $"{stream.Length} bytes"));
            }

            // The length can be wrong (a file still growing, a special file): the read stops past the limit anyway.
            bytes = ReadAtMost(stream, MaxFileBytes + 1);
            if (bytes.Length > MaxFileBytes)
            {
                return TooLarge(stamp, "more bytes than its length said");
            }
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
        var temp = Path.Combine(folder, $"{TempPrefix(full)}{Guid.NewGuid():N}{TempSuffix}");
        try
        {
            FileStamp stamp;
            var bytes = Serialize(values);
            if (bytes.Length > MaxFileBytes)
            {
                // Written, it would be refused as damaged at the next start, taking every other key with it.
                throw new IOException(string.Create(CultureInfo.InvariantCulture,
                    $"the preferences would take {bytes.Length} bytes, over the {MaxFileBytes} bytes a preferences file may hold"));
            }

            // Held with no sharing until closed: start-up cleaning leaves a temporary file alone while it is open.
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, bufferSize: 0))
            {
                stream.Write(bytes);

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

    /// <summary>Why the bytes are not a store file, or null after filling <paramref name="into"/>.</summary>
    internal static string? Parse(ReadOnlySpan<byte> bytes, Dictionary<string, string> into)
    {
        if (bytes.StartsWith("\uFEFF"u8))
        {
            bytes = bytes[3..];
        }

        // The JSON reader passes bytes inside strings through unchecked; decoding them later would throw.
        if (InvalidUtf8At(bytes) is var bad and >= 0)
        {
            return $"not valid UTF-8 at {Where(bytes, bad)}";
        }

        var reader = new Utf8JsonReader(bytes);
        try
        {
            if (!reader.Read())
            {
                return "no JSON object in it";
            }

            if (reader.TokenType != JsonTokenType.StartObject)
            {
                return $"expected a JSON object, found {Describe(reader.TokenType)}";
            }

            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                // The line and column are counted only for a message: counting them for every key would make a
                // large file's read grow with the square of its size.
                var start = (int)reader.TokenStartIndex;
                if (ReadText(ref reader) is not { } key)
                {
                    return $"a key at {Where(bytes, start)} is not valid Unicode text: it holds a lone surrogate";
                }

                reader.Read();
                if (reader.TokenType != JsonTokenType.String)
                {
                    return $"the value of '{key}' at {Where(bytes, start)} is {Describe(reader.TokenType)}, not a string";
                }

                if (ReadText(ref reader) is not { } value)
                {
                    return $"the value of '{key}' at {Where(bytes, start)} is not valid Unicode text: it holds a lone surrogate";
                }

                into[key] = value;
            }

            // Past the object's end only white space may follow; the reader throws on anything else.
            while (reader.Read())
            {
            }

            return null;
        }
        catch (JsonException e)
        {
            return $"not valid JSON: {e.Message}";
        }
    }

    /// <summary>The temporary files of writes that never finished (a crash or a kill between write and rename).</summary>
    public static IReadOnlyList<string> UnfinishedWrites(string path)
    {
        var full = Path.GetFullPath(path);
        var prefix = TempPrefix(full);
        try
        {
            return Directory.EnumerateFiles(Path.GetDirectoryName(full) ?? ".", prefix + "*" + TempSuffix)
                .Where(f => IsTempName(Path.GetFileName(f), prefix))
                .ToList();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return [];
        }
    }

    /// <summary>
    /// Deletes one unfinished write unless a writer still has it open (writers hold it with no sharing, so the
    /// open below fails); false when it stays.
    /// </summary>
    public static bool TryRemoveUnfinished(string temp)
    {
        try
        {
            using var _ = new FileStream(temp, FileMode.Open, FileAccess.ReadWrite, FileShare.None, 1, FileOptions.DeleteOnClose);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    private static string TempPrefix(string fullPath) => $".{Path.GetFileName(fullPath)}.";

    private static bool IsTempName(string name, string prefix)
    {
        if (name.Length < prefix.Length + TempSuffix.Length
            || !name.StartsWith(prefix, StringComparison.Ordinal) || !name.EndsWith(TempSuffix, StringComparison.Ordinal))
        {
            return false;
        }

        var middle = name.AsSpan(prefix.Length, name.Length - prefix.Length - TempSuffix.Length);
        return Guid.TryParseExact(middle, "N", out _);
    }

    private static PrefsSnapshot TooLarge(FileStamp stamp, string size) => PrefsSnapshot.Empty(stamp) with
    {
        Damage = string.Create(CultureInfo.InvariantCulture, $"{size}, over the {MaxFileBytes} bytes a preferences file may hold"),
    };

    private static byte[] ReadAtMost(Stream stream, int limit)
    {
        using var copy = new MemoryStream();
        var chunk = new byte[64 * 1024];
        int read;
        while (copy.Length < limit && (read = stream.Read(chunk, 0, (int)Math.Min(chunk.Length, limit - copy.Length))) > 0)
        {
            copy.Write(chunk, 0, read);
        }

        return copy.ToArray();
    }

    /// <summary>The string at the reader, or null when it decodes to a lone surrogate (a \ud800 escape).</summary>
    private static string? ReadText(ref Utf8JsonReader reader)
    {
        try
        {
            return reader.GetString();
        }
        catch (InvalidOperationException)
        {
            return null;
        }
    }

    private static int InvalidUtf8At(ReadOnlySpan<byte> bytes)
    {
        if (System.Text.Unicode.Utf8.IsValid(bytes))
        {
            return -1;
        }

        var at = 0;
        while (Rune.DecodeFromUtf8(bytes[at..], out _, out var used) == OperationStatus.Done)
        {
            at += used;
        }

        return at;
    }

    /// <summary>"line L, column C" of an offset, both counted from 1 (columns in bytes).</summary>
    private static string Where(ReadOnlySpan<byte> bytes, int offset)
    {
        var before = bytes[..offset];
        return string.Create(CultureInfo.InvariantCulture,
            $"line {before.Count((byte)'\n') + 1}, column {offset - before.LastIndexOf((byte)'\n')}");
    }

    private static string Describe(JsonTokenType token) => token switch
    {
        JsonTokenType.StartArray => "an array",
        JsonTokenType.StartObject => "an object",
        JsonTokenType.String => "a string",
        JsonTokenType.Number => "a number",
        JsonTokenType.True or JsonTokenType.False => "true or false",
        JsonTokenType.Null => "null",
        _ => token.ToString(),
    };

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
