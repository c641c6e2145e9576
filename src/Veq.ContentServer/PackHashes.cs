using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text.Json;

namespace Veq.Server;

/// <summary>
/// SHA-256 of the served packs: a sidecar on disk is the builder's word and wins; otherwise the server hashes the
/// file once and keeps the digest until the file's size or time changes. The root is never written to.
/// </summary>
internal sealed class PackHashes
{
    private readonly ConcurrentDictionary<string, (long Length, DateTime Written, string Hex)> _computed =
        new(StringComparer.Ordinal);

    /// <summary>The digest in lowercase hex for a file that exists.</summary>
    public async Task<string> HashAsync(string file, CancellationToken token)
    {
        var sidecar = ReadSidecar(file + ServedPaths.SidecarSuffix);
        if (sidecar is not null)
        {
            return sidecar;
        }

        var info = new FileInfo(file);
        if (_computed.TryGetValue(file, out var known) && known.Length == info.Length &&
            known.Written == info.LastWriteTimeUtc)
        {
            return known.Hex;
        }

        string hex;
        await using (var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16,
                         FileOptions.Asynchronous | FileOptions.SequentialScan))
        {
            hex = Convert.ToHexStringLower(await SHA256.HashDataAsync(stream, token).ConfigureAwait(false));
        }

        _computed[file] = (info.Length, info.LastWriteTimeUtc, hex);
        return hex;
    }

    /// <summary>The catalogue of every pack below the folder: name (relative, with '/'), size, sha256.</summary>
    public async Task<byte[]> CatalogueAsync(string folder, CancellationToken token)
    {
        var packs = Directory.Exists(folder) ? ListPacks(folder) : [];
        using var buffer = new MemoryStream();
        await using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            json.WriteStartObject();
            json.WriteStartArray("packs");
            foreach (var (name, file) in packs)
            {
                json.WriteStartObject();
                json.WriteString("name", name);
                json.WriteNumber("size", new FileInfo(file).Length);
                json.WriteString("sha256", await HashAsync(file, token).ConfigureAwait(false));
                json.WriteEndObject();
            }

            json.WriteEndArray();
            json.WriteEndObject();
        }

        return buffer.ToArray();
    }

    /// <summary>The digest a sidecar names (its first word, 64 hex digits), or null when missing or malformed.</summary>
    public static string? ReadSidecar(string path)
    {
        var info = new FileInfo(path);
        if (!info.Exists || info.Length > 4096 || info.LinkTarget is not null)
        {
            return null;
        }

        var word = File.ReadAllText(path).Split((char[]?)null, 2, StringSplitOptions.RemoveEmptyEntries)
            .FirstOrDefault();
        return word is { Length: 64 } && word.All(char.IsAsciiHexDigit) ? word.ToLowerInvariant() : null;
    }

    private static List<(string Name, string File)> ListPacks(string folder)
    {
        var found = new List<(string, string)>();
        var pending = new Stack<string>();
        pending.Push(folder);
        while (pending.Count > 0)
        {
            var current = pending.Pop();
            foreach (var entry in new DirectoryInfo(current).EnumerateFileSystemInfos())
            {
                if (entry.Name.StartsWith('.') || entry.LinkTarget is not null)
                {
                    continue;
                }

                if (entry is DirectoryInfo)
                {
                    pending.Push(entry.FullName);
                    continue;
                }

                var name = Path.GetRelativePath(folder, entry.FullName).Replace(Path.DirectorySeparatorChar, '/');
                if (!name.EndsWith(ServedPaths.SidecarSuffix, StringComparison.OrdinalIgnoreCase) &&
                    !name.Equals(ServedPaths.CatalogueName, StringComparison.OrdinalIgnoreCase))
                {
                    found.Add((name, entry.FullName));
                }
            }
        }

        found.Sort((a, b) => string.CompareOrdinal(a.Item1, b.Item1));
        return found;
    }
}
