/*
 * Writes content packs to a temporary folder, opens them against a headless engine, and checks the
 * objects, folders, log entries or exceptions that come out. The constructor prepares resource
 * files whose text or length differs from the pack's, so a test can tell from a value alone which
 * side an asset came from. Each test builds pack bytes with the Packs helpers, Write puts them on
 * disk, and ContentPack.Open reads that file. The film and reopening tests go on to look at the
 * unpacked folder itself. The refusal tests draw named cases from BadPacks and turn each name into
 * bytes in one switch.
 */
using Stage.Animation;
using Stage.App;
using Stage.Content;
using Stage.Logging;
using Stage.Render;
using Stage.Resources;
using Stage.Tests.ResourceLoading;

namespace Stage.Tests.Content;

/// <summary>Opening packs: what a good pack gives, and one clear refusal for each way a pack can be bad.</summary>
public sealed class ContentPackTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so the Guid gives each case
    /// its own folder, and one case's unpacked packs cannot be reused by another.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "stage-pack-" + Guid.NewGuid().ToString("N"));
    private readonly HeadlessHost _host;

    /// <summary>
    /// Notes/Hello is meant to exist on both sides with different text, while Notes/Only exists
    /// just here. A lookup that skips the pack shows as "from the resources", and one that does not
    /// fall back fails on Notes/Only.
    /// </summary>
    public ContentPackTests()
    {
        Directory.CreateDirectory(Path.Combine(_folder, "res", "Notes"));
        File.WriteAllText(Path.Combine(_folder, "res", "Notes", "Hello.txt"), "from the resources");
        File.WriteAllText(Path.Combine(_folder, "res", "Notes", "Only.txt"), "only in the resources");
        // Packs unpack below the persistent data path, in data/AssetBundles/.unpacked, so keeping
        // it inside the temporary folder lets Dispose remove everything together.
        _host = new HeadlessHost(new EngineSettings { PersistentDataPath = Path.Combine(_folder, "data"), ResourcesPath = Path.Combine(_folder, "res") });
        // Must come before a pack is opened: a template that names an unregistered component kind
        // makes Open itself refuse the pack, as the "unknown kind" case shows.
        _host.Engine.Kinds.Register<ThumbCell>();
    }

    /// <summary>
    /// The host goes first, so the engine is shut down before the folder it was given for data and
    /// resources disappears.
    /// </summary>
    public void Dispose()
    {
        _host.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    [Fact]
    public void A_template_from_a_pack_instantiates_with_the_packs_own_assets_first()
    {
        // The picture field is added beside the existing thumb so that two fields of one component
        // lead to Sprites/Dot. If the text to replace were missing, Replace would return the
        // template unchanged and the picture check below would fail.
        var template = Packs.CubeTemplate.Replace("list: {asset: Notes/Hello}", "list: {asset: Notes/Hello}\n    picture: {asset: Sprites/Dot}", StringComparison.Ordinal);
        var pack = Open(Packs.Good().AddTemplate("Cube", template).AddTemplate("Other", "name: Other\ncomponents:\n  - type: ThumbCell\n    list: {asset: Notes/Only}\n"));

        Assert.Equal(["Cube", "Other"], pack.TemplateNames.Order());
        var cube = _host.Engine.Instantiate(pack.LoadTemplate("Cube")!);
        var other = _host.Engine.Instantiate(pack.LoadTemplate("Other")!);

        Assert.Equal("Cube(Clone)", cube.Name);
        Assert.Equal(new Vector3(1, 2, 3), cube.Transform.Position);
        Assert.NotNull(cube.Transform.Find("Child"));
        var cell = cube.GetComponent<ThumbCell>()!;
        Assert.Equal("from the pack", cell.list!.Text);
        Assert.Equal(PngFixtures.Width, cell.thumb!.Texture.Width);
        // Same object, not just equal size: both references to Sprites/Dot have to end in one
        // shared texture.
        Assert.Same(cell.picture, cell.thumb.Texture);
        Assert.Equal("only in the resources", other.GetComponent<ThumbCell>()!.list!.Text);
        Assert.Empty(_host.Errors());

        // The engine's own resources are not changed by a pack.
        Assert.Equal("from the resources", _host.Engine.Resources.Load<TextAsset>("Notes/Hello")!.Text);
    }

    /// <summary>
    /// A clip's length is the time of its last key, which makes it a marker for its source: Rest is
    /// 2 in the pack and 9 in the resources, Fly is 3 and only in the pack, Shared is 4 and only in
    /// the resources.
    /// </summary>
    [Fact]
    public void A_packs_animator_controller_finds_its_clips_in_the_pack_then_in_the_resources()
    {
        // "Rest" exists in both places with different lengths, so which one the controller took shows.
        Directory.CreateDirectory(Path.Combine(_folder, "res", "Clips"));
        File.WriteAllText(Path.Combine(_folder, "res", "Clips", "Rest.anim.yaml"), "curves: [{property: scale.x, keys: [[0, 1], [9, 1]]}]");
        File.WriteAllText(Path.Combine(_folder, "res", "Clips", "Shared.anim.yaml"), "curves: [{property: scale.x, keys: [[0, 1], [4, 2]]}]");
        const string controller = """
            layers:
              - name: Base Layer
                defaultState: Rest
                states:
                  - {name: Rest, clip: Clips/Rest}
                  - {name: Fly, clip: Clips/Fly}
                  - {name: Shared, clip: Clips/Shared}
            """;
        var pack = Open(Packs.Good()
            .AddFile("Clips/Rest.anim.yaml", Packs.Text("curves: [{property: scale.x, keys: [[0, 1], [2, 1]]}]"))
            .AddFile("Clips/Fly.anim.yaml", Packs.Text("curves: [{property: position.y, keys: [[0, 0], [3, 1]]}]"))
            .AddFile("Controllers/Kite.controller.yaml", Packs.Text(controller))
            .AddTemplate("Kite", "name: Kite\ncomponents:\n  - {type: Animator, RuntimeAnimatorController: {asset: Controllers/Kite}}\n"));

        var kite = _host.Engine.Instantiate(pack.LoadTemplate("Kite")!);
        var states = kite.GetComponent<Animator>()!.RuntimeAnimatorController!.Layers[0].States.ToDictionary(s => s.Name, s => s.Clip);

        Assert.Equal(2f, states["Rest"]!.Length);
        Assert.Equal(3f, states["Fly"]!.Length);
        Assert.Equal(4f, states["Shared"]!.Length);
        Assert.Empty(_host.Errors());
        // Warnings are checked as well as errors, so the fallback for Shared has to be silent too.
        Assert.Empty(_host.LogCapture.Texts(LogLevel.Warning));

        // The pack's clips stay the pack's: the engine's resources still give their own.
        Assert.Null(_host.Engine.Resources.Load<AnimationClip>("Clips/Fly"));
        Assert.Equal(9f, _host.Engine.Resources.Load<AnimationClip>("Clips/Rest")!.Length);
    }

    /// <summary>
    /// The lookup goes through two steps, template to material and material to texture. Sprites/Dot
    /// is not among the resource files the constructor writes, so a material that resolved its
    /// texture only there would have none.
    /// </summary>
    [Fact]
    public void A_packs_material_takes_its_texture_from_the_pack()
    {
        var pack = Open(Packs.Good()
            .AddFile("Materials/Dotted.mat.yaml", Packs.Text("shader: Stage/Unlit Texture\ntextures: {_MainTex: {asset: Sprites/Dot}}\n"))
            .AddTemplate("Tile", "name: Tile\ncomponents:\n  - {type: MeshFilter, primitive: Quad}\n  - {type: MeshRenderer, material: {asset: Materials/Dotted}}\n"));

        var tile = _host.Engine.Instantiate(pack.LoadTemplate("Tile")!);

        var texture = tile.GetComponent<MeshRenderer>()!.SharedMaterial!.MainTexture;
        Assert.NotNull(texture);
        Assert.Equal(PngFixtures.Width, texture.Width);
        Assert.Empty(_host.Errors());
    }

    /// <summary>
    /// The unpacked folder depends on the pack's content as well as its file name: equal bytes give
    /// the same folder, and changed bytes under the same name give another one.
    /// </summary>
    [Fact]
    public void A_pack_opened_again_reuses_its_unpacked_files_and_a_new_version_replaces_them()
    {
        var file = Write("Piece.assetBundle", Packs.Good().ToBytes());
        var first = ContentPack.Open(file, _host.Engine);
        var again = ContentPack.Open(file, _host.Engine);
        Assert.Equal(first.Folder, again.Folder);

        // Overwrites the same path, so only the content tells the two versions apart.
        Write("Piece.assetBundle", Packs.Good().AddFile("Notes/New.txt", Packs.Text("new")).ToBytes());
        var newer = ContentPack.Open(file, _host.Engine);

        Assert.NotEqual(first.Folder, newer.Folder);
        // Opening the newer version removes the older one's folder, so code that still holds the
        // first pack cannot count on its unpacked files after this.
        Assert.False(Directory.Exists(first.Folder));
        Assert.Equal("new", newer.Load<TextAsset>("Notes/New")!.Text);
    }

    [Fact]
    public void A_stored_film_is_played_from_the_pack_and_a_compressed_one_from_its_unpacked_copy()
    {
        // The fixed seed gives the same noise in each run, so a failure can be repeated.
        var film = new byte[200_000];
        new Random(9).NextBytes(film);
        // The two packs hold the same film and differ in how the zip keeps it: the writer stores
        // it as it is, while Packs.Zip compresses it. Only the stored bytes can be read straight
        // out of the pack file.
        var stored = ContentPack.Open(Write("Stored.assetBundle", Packs.Good().AddFile("Films/Loop.mp4", film).ToBytes()), _host.Engine);
        var compressed = ContentPack.Open(Write("Packed.assetBundle", Packs.Zip([("Films/Loop.mp4", film)])), _host.Engine);

        Assert.Equal(film, Packs.FilmInPack(stored, "Films/Loop.mp4"));
        Assert.False(File.Exists(Path.Combine(stored.Folder, "Films", "Loop.mp4")));
        // A range names a file, a start and a length. An unpacked copy is the whole file, hence
        // start 0 and the film's full 200,000 bytes.
        Assert.Equal(new FileRange(Path.Combine(compressed.Folder, "Films", "Loop.mp4"), 0, film.Length), compressed.Film("Films/Loop.mp4"));
        Assert.Equal(film, File.ReadAllBytes(compressed.Film("Films/Loop.mp4")!.Value.File));
        Assert.Empty(_host.Errors());

        // Asking for an unknown film logs an error, so this has to follow the check that nothing
        // was logged.
        Assert.Null(stored.Film("Films/None.mp4"));
        Assert.Equal(["Content pack 'Stored.assetBundle' has no film 'Films/None.mp4'."], _host.LogCapture.Texts(LogLevel.Error));
    }

    /// <summary>
    /// A zip names each entry twice, in the header before its data and in the directory at the end.
    /// When the two disagree the film is not played in place, but the pack still opens and the film
    /// comes from an unpacked copy.
    /// </summary>
    [Fact]
    public void A_stored_film_whose_local_header_disagrees_with_the_directory_is_unpacked_instead()
    {
        var film = new byte[50_000];
        new Random(9).NextBytes(film);
        var bytes = Packs.Good().AddFile("Films/Loop.mp4", film).ToBytes();

        // The local header's copy of the name only; the central directory still says "Films/Loop.mp4".
        var local = bytes.AsSpan().IndexOf("Films/Loop.mp4"u8);
        // Swaps one letter for another of the same size, so no offset in the zip moves and the
        // name is the only disagreement.
        bytes[local + "Films/".Length] = (byte)'P';
        var pack = ContentPack.Open(Write("Piece.assetBundle", bytes), _host.Engine);

        var range = pack.Film("Films/Loop.mp4")!.Value;
        Assert.Equal(new FileRange(Path.Combine(pack.Folder, "Films", "Loop.mp4"), 0, film.Length), range);
        Assert.Equal(film, File.ReadAllBytes(range.File));
    }

    /// <summary>
    /// The offsets are the first byte, the middle and the last byte of the 200,000-byte film, so a
    /// check that covers only part of it would miss at least one.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(100_000)]
    [InlineData(199_999)]
    public void A_pack_whose_stored_film_was_damaged_is_refused(int at)
    {
        var film = new byte[200_000];
        new Random(9).NextBytes(film);
        var bytes = Packs.Good().AddFile("Films/Loop.mp4", film).ToBytes();
        // Finding the film by its first 64 bytes works because it is stored uncompressed; in a
        // compressed entry these bytes would not appear as they are.
        var start = bytes.AsSpan().IndexOf(film.AsSpan(0, 64));
        // Flipping one bit is sure to change the byte and leaves the size alone, so the refusal
        // has to come from the hash and not from a length check.
        bytes[start + at] ^= 0x01;
        var file = Write("Piece.assetBundle", bytes);

        var e = Assert.Throws<ContentPackException>(() => ContentPack.Open(file, _host.Engine));

        Assert.Equal("Content pack 'Piece.assetBundle' cannot be used: entry 'Films/Loop.mp4' does not match its SHA-256 in the manifest.", e.Message);
    }

    [Fact]
    public void An_unpacked_folder_of_the_layout_that_copied_films_is_replaced_on_the_next_opening()
    {
        // The filler becomes the film Films/Noise.mp4, here 10,000 bytes long.
        var file = Write("Piece.assetBundle", Packs.Good(filler: 10_000).ToBytes());
        var pack = ContentPack.Open(file, _host.Engine);

        // The folder an earlier version left: the same name without the layout mark, with a copy of the film.
        var old = pack.Folder[..^2];
        // Moving instead of copying leaves no folder under the current name, so the next opening
        // has to unpack again rather than reuse.
        Directory.Move(pack.Folder, old);
        Directory.CreateDirectory(Path.Combine(old, "Films"));
        File.WriteAllBytes(Path.Combine(old, "Films", "Noise.mp4"), new byte[10_000]);

        // Another pack whose name starts with this one's keeps its folder.
        var other = Path.Combine(Path.GetDirectoryName(pack.Folder)!, "Piece.assetBundle-b.assetBundle-0123456789abcdef-2");
        // Its name also begins with "Piece.assetBundle-", so a cleanup that deleted by that prefix
        // alone would take this folder too.
        Directory.CreateDirectory(other);

        var again = ContentPack.Open(file, _host.Engine);

        Assert.Equal(pack.Folder, again.Folder);
        Assert.False(Directory.Exists(old));
        Assert.True(Directory.Exists(other));
        Assert.False(File.Exists(Path.Combine(again.Folder, "Films", "Noise.mp4")));
        // The film still answers with its full length although the new folder holds no copy, so it
        // is served from the pack file.
        Assert.Equal(10_000, again.Film("Films/Noise.mp4")!.Value.Length);
    }

    [Fact]
    public void A_missing_template_name_is_null_with_an_error_naming_the_pack()
    {
        var pack = Open(Packs.Good());

        Assert.Null(pack.LoadTemplate("Nope"));
        Assert.Equal(["Content pack 'Piece.assetBundle' has no template 'Nope'."], _host.Errors());
    }

    /// <summary>
    /// Each row pairs a case name, which must have an arm in the switch of the test below, with a
    /// fragment of the expected message. The fragments may stop short where the rest would vary or
    /// run long, as with the compressed size of the zip bomb.
    /// </summary>
    public static TheoryData<string, string> BadPacks() => new()
    {
        { "not a zip", "it is not a zip file" },
        { "no manifest", "it has no manifest.yaml" },
        { "parent entry", "entry '../x' leads outside the pack ('..')" },
        { "nested parent entry", "entry 'a/../../x' leads outside the pack ('..')" },
        { "absolute entry", "entry '/etc/x' is an absolute path" },
        { "backslash entry", "entry 'a\\x' uses a backslash in its path" },
        { "link entry", "entry 'Notes/Link' is a link" },
        { "unlisted entry", "entry 'Notes/Extra.txt' is not in the manifest" },
        { "listed but missing", "the manifest lists 'Notes/Gone.txt', which is not in the pack" },
        { "hash mismatch", "entry 'Notes/Hello.txt' does not match its SHA-256 in the manifest" },
        { "size mismatch", "entry 'Notes/Hello.txt' is 13 bytes, the manifest says 14" },
        { "future format", "manifest.yaml: format 2 is not supported" },
        { "manifest the parser gives up on", "manifest.yaml:3: the YAML reader cannot go on here" },
        { "manifest the parser trips on", "manifest.yaml:1: not valid YAML" },
        { "bad manifest", "manifest.yaml:2: an asset needs a path" },
        { "unknown kind", "template 'Cube' is not valid: Piece.assetBundle/Templates/Cube.yaml:3: field 'type': unknown component kind 'Launcher'" },
        { "huge kind name", "unknown component kind 'LauncherLauncher" },
        { "zip bomb", "entry 'Films/Zeros.mp4' unpacks to 67108864 bytes from" },
        { "too many entries", "it has 4098 entries, more than the 4096 allowed" },
    };

    [Theory]
    [MemberData(nameof(BadPacks))]
    public void A_bad_pack_is_refused_with_one_clear_reason(string kind, string reason)
    {
        // These 13 bytes are the base of the near misses. "from the pacK" keeps the length, so
        // only the hash differs, while a manifest made for "from the pack!" says 14, so the size
        // differs.
        var hello = Packs.Text("from the pack");
        // Packs.Zip takes an optional manifest text, which lets a case list something other than
        // what the zip holds. "too many entries" adds 4097 files, and the manifest brings the
        // count to 4098.
        var bytes = kind switch
        {
            "not a zip" => Packs.Text("<html>gateway error</html>"),
            "no manifest" => NoManifest(),
            "parent entry" => Packs.Zip([("../x", hello)]),
            "nested parent entry" => Packs.Zip([("a/../../x", hello)]),
            "absolute entry" => Packs.Zip([("/etc/x", hello)]),
            "backslash entry" => Packs.Zip([("a\\x", hello)]),
            "link entry" => Packs.Zip([("Notes/Link", Packs.Text("/etc/passwd"))], touch: e => e.ExternalAttributes = e.FullName == "Notes/Link" ? unchecked((int)0xA1FF0000) : 0),
            "unlisted entry" => Packs.Zip([("Notes/Hello.txt", hello), ("Notes/Extra.txt", hello)], Listing(("Notes/Hello.txt", hello))),
            "listed but missing" => Packs.Zip([], Listing(("Notes/Gone.txt", hello))),
            "hash mismatch" => Packs.Zip([("Notes/Hello.txt", Packs.Text("from the pacK"))], Listing(("Notes/Hello.txt", hello))),
            "size mismatch" => Packs.Zip([("Notes/Hello.txt", hello)], Listing(("Notes/Hello.txt", Packs.Text("from the pack!")))),
            "future format" => Packs.Zip([], "format: 2\n"),
            "manifest the parser gives up on" => Packs.Zip([], ": T\n{\ne"),
            "manifest the parser trips on" => Packs.Zip([], ": T\n:\n : "),
            "bad manifest" => Packs.Zip([], "format: 1\nassets: [{path: x, size: many}]\n"),
            "unknown kind" => Packs.Good().AddTemplate("Cube", "name: Cube\ncomponents:\n  - type: Launcher\n").ToBytes(),
            "huge kind name" => Packs.Good().AddTemplate("Cube", $"name: Cube\ncomponents:\n  - type: {string.Concat(Enumerable.Repeat("Launcher", 100_000))}\n").ToBytes(),
            "zip bomb" => Bomb(),
            "too many entries" => Packs.Zip(Enumerable.Range(0, 4097).Select(i => ($"Notes/{i}.txt", hello))),
            _ => throw new ArgumentException(kind),
        };

        var file = Write("Piece.assetBundle", bytes);
        var e = Assert.Throws<ContentPackException>(() => ContentPack.Open(file, _host.Engine));

        Assert.StartsWith("Content pack 'Piece.assetBundle' cannot be used: ", e.Message, StringComparison.Ordinal);
        // The message is passed as the failure text too, so a wrong reason can be read in the test
        // output.
        Assert.True(e.Message.Contains(reason, StringComparison.Ordinal), e.Message);

        // One line a user can read, however much of the pack the problem would quote.
        Assert.True(e.Message.Length < 1500 && !e.Message.Contains('\n', StringComparison.Ordinal), e.Message);
        // A refused pack leaves nothing unpacked: the folder is either absent or empty, even when
        // the problem is found late, as with a bad template.
        Assert.False(Directory.Exists(Path.Combine(_folder, "data", "AssetBundles", ".unpacked")) &&
                     Directory.EnumerateFileSystemEntries(Path.Combine(_folder, "data", "AssetBundles", ".unpacked")).Any());
        Assert.False(File.Exists(Path.Combine(_folder, "x")));
    }

    [Fact]
    public void The_unpacked_size_bound_holds_over_all_entries()
    {
        // The filler alone is 100,000 bytes, twice the bound set below.
        var file = Write("Piece.assetBundle", Packs.Good(filler: 100_000).ToBytes());
        // The with expression makes a changed copy, so the other tests keep the default limits.
        var limits = ContentPackLimits.Default with { MaxUnpackedBytes = 50_000 };

        var e = Assert.Throws<ContentPackException>(() => ContentPack.Open(file, _host.Engine, limits));

        Assert.Contains("it unpacks to more than the 50000 bytes allowed", e.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Builds the zip by hand, with a valid entry and no manifest, so that the missing manifest is
    /// the only thing to refuse.
    /// </summary>
    private static byte[] NoManifest()
    {
        using var stream = new MemoryStream();
        // The archive writes its directory when it is disposed, so this block has to end before
        // ToArray. Otherwise the bytes would not be a complete zip, and the case would test the
        // wrong refusal. leaveOpen keeps the stream usable after that.
        using (var zip = new System.IO.Compression.ZipArchive(stream, System.IO.Compression.ZipArchiveMode.Create, leaveOpen: true))
        {
            using var s = zip.CreateEntry("Templates/Cube.yaml").Open();
            s.Write(Packs.Text("name: Cube\n"));
        }

        return stream.ToArray();
    }

    /// <summary>
    /// Gives the manifest text for these files without building a zip, so a case can combine it
    /// with other contents. Aggregate passes one writer through each AddFile call.
    /// </summary>
    private static string Listing(params (string Path, byte[] Bytes)[] files) =>
        files.Aggregate(new ContentPackWriter(), (w, f) => w.AddFile(f.Path, f.Bytes)).Manifest().ToYaml();

    // 64 MB of zeros deflate to about 64 KB.
    private static byte[] Bomb() => Packs.Zip([("Films/Zeros.mp4", new byte[64 << 20])]);

    /// <summary>
    /// The fixed file name matters because the expected messages quote 'Piece.assetBundle'. A
    /// second call within a test overwrites the first pack's file.
    /// </summary>
    private ContentPack Open(ContentPackWriter writer) => ContentPack.Open(Write("Piece.assetBundle", writer.ToBytes()), _host.Engine);

    /// <summary>
    /// Replaces an existing file of that name, which the new version test relies on. Packs lie
    /// directly in the test folder, outside both data and res.
    /// </summary>
    private string Write(string name, byte[] bytes)
    {
        var file = Path.Combine(_folder, name);
        File.WriteAllBytes(file, bytes);
        return file;
    }
}
