/*
 * Feeds pack bytes to a StreamedUnpack in chunks, as a download would, and then hands it to
 * ContentPack.Open to see which of its files are taken over. Feed returns the unpack already
 * disposed, but its folder and its Done list remain for the test and the opening to use. The packs
 * opened agree with the streamed bytes, differ from them, or contradict their own manifest.
 */
using System.Text;
using Stage.App;
using Stage.Content;
using Stage.Tests.ResourceLoading;

namespace Stage.Tests.Content;

/// <summary>Stored entries unpacked while a pack arrives, and how the opening takes over only what matches its manifest.</summary>
public sealed class StreamedUnpackTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "stage-streamed-" + Guid.NewGuid().ToString("N"));
    private readonly HeadlessHost _host;

    public StreamedUnpackTests()
    {
        Directory.CreateDirectory(_folder);
        _host = new HeadlessHost(new EngineSettings { PersistentDataPath = Path.Combine(_folder, "data") });
        _host.Engine.Kinds.Register<ThumbCell>();
    }

    private string Unpacked => Path.Combine(_folder, "unpacked");

    public void Dispose()
    {
        _host.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(4096)]
    [InlineData(int.MaxValue)]
    public void Stored_entries_are_written_whole_in_any_chunking_and_compressed_ones_are_left_to_the_opening(int chunk)
    {
        // The empty film has no data between its header and the next entry, a case where a chunked
        // reader can lose its place.
        var writer = Packs.Good(filler: 70_000).AddFile("Films/Empty.mp4", []);
        using var unpack = Feed(writer.ToBytes(), chunk);

        var manifest = writer.Manifest();
        var stored = manifest.Assets.Where(a => a.Path.EndsWith(".png", StringComparison.Ordinal));
        Assert.Equal(stored.ToDictionary(a => a.Path, a => new StreamedEntry(a.Size, a.Sha256)), unpack.Done);
        Assert.False(File.Exists(Path.Combine(unpack.Folder, "Notes", "Hello.txt")));
        Assert.True(File.Exists(Path.Combine(unpack.Folder, "Sprites", "Dot.png")));

        // Films stay in the pack: the whole pack's hash covers them.
        Assert.False(File.Exists(Path.Combine(unpack.Folder, "Films", "Noise.mp4")));
        Assert.False(File.Exists(Path.Combine(unpack.Folder, "Films", "Empty.mp4")));
        Assert.False(unpack.Going);
    }

    [Fact]
    public void The_opening_takes_the_streamed_entries_over_and_unpacks_the_rest()
    {
        var writer = Packs.Good(filler: 70_000);
        var file = Write("Piece.assetBundle", writer.ToBytes());
        using var unpack = Feed(File.ReadAllBytes(file), 4096);

        var pack = ContentPack.Open(file, _host.Engine, ContentPackLimits.Default, Unpacked, wholeFileChecked: true, unpack);

        Assert.False(Directory.Exists(unpack.Folder));
        Assert.Equal("from the pack", File.ReadAllText(Path.Combine(pack.Folder, "Notes", "Hello.txt")));
        Assert.False(File.Exists(Path.Combine(pack.Folder, "Films", "Noise.mp4")));
        Assert.Equal(Noise(70_000), Packs.FilmInPack(pack, "Films/Noise.mp4"));
        Assert.NotNull(_host.Engine.Instantiate(pack.LoadTemplate("Cube")!));
    }

    [Fact]
    public void Streamed_files_the_manifest_does_not_list_as_they_are_are_replaced_or_removed()
    {
        // What arrived (an extra film, a film of another size, then a picture cut off half way) is not what the pack
        // opened lists.
        var arrived = Packs.Good(filler: 50_000).AddFile("Films/Extra.mp4", Encoding.UTF8.GetBytes("not in the pack opened"))
            .AddFile("Sprites/Zzz.png", Noise(20_000)).ToBytes();
        // This pack has a film of 70,000 bytes and neither extra entry, while Dot.png is the same
        // in both and can be taken over.
        var file = Write("Piece.assetBundle", Packs.Good(filler: 70_000).ToBytes());
        // Zzz.png holds 20,000 bytes, so dropping the zip's last 15,000 ends the feed inside it:
        // the file is on disk but missing from Done.
        using var unpack = Feed(arrived[..^15_000], 4096);
        Assert.Equal(["Sprites/Dot.png"], unpack.Done.Keys);
        Assert.True(File.Exists(Path.Combine(unpack.Folder, "Sprites", "Zzz.png")), "the picture was cut off half way");

        var pack = ContentPack.Open(file, _host.Engine, ContentPackLimits.Default, Unpacked, wholeFileChecked: true, unpack);

        Assert.Equal(Noise(70_000), Packs.FilmInPack(pack, "Films/Noise.mp4"));
        Assert.False(File.Exists(Path.Combine(pack.Folder, "Films", "Extra.mp4")));
        // Paths starting with a dot are left out of the comparison, and separators are normalised
        // so that the list also holds on Windows.
        Assert.Equal(
            ["Notes/Hello.txt", "Sprites/Dot.png", "Templates/Cube.yaml"],
            Directory.EnumerateFiles(pack.Folder, "*", SearchOption.AllDirectories)
                .Select(f => Path.GetRelativePath(pack.Folder, f).Replace('\\', '/'))
                .Where(f => !f.StartsWith('.'))
                .Order(StringComparer.Ordinal));
    }

    [Fact]
    public void A_stored_entry_that_differs_from_its_manifest_hash_still_fails_the_opening()
    {
        // The size is right for the 5 bytes of "hello" and the hash is not, so only the hash
        // comparison can fail.
        var manifest = "format: 1\ntemplates: {}\nassets:\n  - {path: Sprites/A.png, size: 5, sha256: " + new string('0', 64) + "}\n";
        var file = Write("Bad.assetBundle", StoredZip(manifest, ("Sprites/A.png", Encoding.UTF8.GetBytes("hello"))));
        using var unpack = Feed(File.ReadAllBytes(file), 3);
        // Done records the hash computed from the bytes, not a verdict on it, so the entry is
        // listed here and refused only at the opening.
        Assert.Contains("Sprites/A.png", unpack.Done.Keys);

        var e = Assert.Throws<ContentPackException>(() => ContentPack.Open(file, _host.Engine, ContentPackLimits.Default, Unpacked, wholeFileChecked: true, unpack));

        Assert.Contains("entry 'Sprites/A.png' does not match its SHA-256 in the manifest", e.Message, StringComparison.Ordinal);
        Assert.False(Directory.Exists(unpack.Folder));
    }

    /// <summary>
    /// Entries are stored uncompressed because the streamed unpack leaves compressed ones alone,
    /// and the manifest goes in first.
    /// </summary>
    private static byte[] StoredZip(string manifest, params (string Name, byte[] Bytes)[] entries)
    {
        using var stream = new MemoryStream();
        using (var zip = new System.IO.Compression.ZipArchive(stream, System.IO.Compression.ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var (name, bytes) in entries.Prepend((ContentPackManifest.EntryName, Encoding.UTF8.GetBytes(manifest))))
            {
                using var s = zip.CreateEntry(name, System.IO.Compression.CompressionLevel.NoCompression).Open();
                s.Write(bytes);
            }
        }

        return stream.ToArray();
    }

    /// <summary>
    /// Has to keep the seed Packs.Good uses, since tests compare a film read from a pack with Noise
    /// of the same size.
    /// </summary>
    private static byte[] Noise(int size)
    {
        var noise = new byte[size];
        new Random(5).NextBytes(noise);
        return noise;
    }

    private StreamedUnpack Feed(byte[] bytes, int chunk)
    {
        var unpack = new StreamedUnpack(Path.Combine(Unpacked, "Piece.assetBundle-" + Guid.NewGuid().ToString("N") + ".tmp"));
        // Both the step and the slice are capped at what remains: 10 bytes in chunks of 7 go in as
        // 7 and 3, and int.MaxValue means one feed of everything.
        for (var at = 0; at < bytes.Length; at += Math.Min(chunk, bytes.Length - at))
        {
            unpack.Feed(bytes.AsSpan(at, Math.Min(chunk, bytes.Length - at)));
        }

        // Ends the feed, even in the middle of an entry. The unpacked files have to outlast this
        // call, because the opening reads them afterwards.
        unpack.Dispose();
        return unpack;
    }

    private string Write(string name, byte[] bytes)
    {
        var file = Path.Combine(_folder, name);
        File.WriteAllBytes(file, bytes);
        return file;
    }
}
