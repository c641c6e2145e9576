using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using Stage.Content;
using Stage.Tests.ResourceLoading;

namespace Stage.Tests.Content;

/// <summary>Packs for tests: a good one with a template using pack assets, and hand-made zips for bad ones.</summary>
internal static class Packs
{
    public const string CubeTemplate = """
        name: Cube
        transform: {position: [1, 2, 3]}
        components:
          - type: ThumbCell
            thumb: {asset: Sprites/Dot}
            list: {asset: Notes/Hello}
        children:
          - name: Child
        """;

    public static ContentPackWriter Good(int filler = 0)
    {
        var writer = new ContentPackWriter()
            .AddTemplate("Cube", CubeTemplate)
            .AddFile("Sprites/Dot.png", PngFixtures.Bytes("rgba8_f0"))
            .AddFile("Notes/Hello.txt", Encoding.UTF8.GetBytes("from the pack"));
        if (filler > 0)
        {
            // Not compressible, so the pack is as large as asked.
            var noise = new byte[filler];
            new Random(5).NextBytes(noise);
            writer.AddFile("Films/Noise.mp4", noise);
        }

        return writer;
    }

    /// <summary>A zip with the given entries and a manifest that lists each of them correctly (unless one is given).</summary>
    public static byte[] Zip(IEnumerable<(string Name, byte[] Bytes)> entries, string? manifest = null, Action<ZipArchiveEntry>? touch = null)
    {
        var list = entries.ToList();
        manifest ??= "format: 1\ntemplates: {}\nassets:\n" + string.Concat(list.Select(e =>
            $"  - {{path: \"{e.Name.Replace("\\", "\\\\", StringComparison.Ordinal)}\", size: {e.Bytes.Length}, sha256: {Convert.ToHexStringLower(SHA256.HashData(e.Bytes))}}}\n"));
        using var stream = new MemoryStream();
        using (var zip = new ZipArchive(stream, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var (name, bytes) in list.Prepend((ContentPackManifest.EntryName, Encoding.UTF8.GetBytes(manifest))))
            {
                var entry = zip.CreateEntry(name, CompressionLevel.Optimal);
                touch?.Invoke(entry);
                using var s = entry.Open();
                s.Write(bytes);
            }
        }

        return stream.ToArray();
    }

    /// <summary>A stored film's bytes as the video player gets them: through its range, which must lie inside the pack file itself.</summary>
    public static byte[] FilmInPack(ContentPack pack, string path)
    {
        var range = pack.Film(path) ?? throw new InvalidOperationException($"the pack has no film '{path}'");
        Xunit.Assert.Equal(Path.GetFullPath(pack.File), Path.GetFullPath(range.File));
        Xunit.Assert.True(range.Offset > 0 && range.End < new FileInfo(pack.File).Length, $"the range {range} is not inside the pack");
        using var stream = range.OpenRead();
        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        return copy.ToArray();
    }

    public static byte[] Text(string s) => Encoding.UTF8.GetBytes(s);
}
