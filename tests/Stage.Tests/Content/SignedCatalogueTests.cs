/*
 * Downloads packs through a HeadlessHost from a PackServer whose catalogue is signed with a key
 * made for each test. A test publishes packs and a catalogue, calls Run for a host whose settings
 * carry a CatalogueCheck, starts a download and calls Settle before it looks at states or errors.
 * Hosts made by Run share one data folder and live until Dispose, so a second Run in the same test
 * sees what the first one cached. The last test needs no server and gives malformed bytes straight
 * to ContentCatalogue.Parse.
 */
using System.Security.Cryptography;
using Stage.App;
using Stage.Content;
using Stage.Tests.ResourceLoading;

namespace Stage.Tests.Content;

/// <summary>
/// Packs are taken only when the server's signed catalogue lists them with the hash they came with: whoever serves a
/// different pack, with a sidecar that matches it or not, gets it refused with one clear error and nothing cached.
/// </summary>
public sealed class SignedCatalogueTests : IDisposable
{
    /// <summary>
    /// Hides System.IO.File inside this class, which is why file calls below use the full name.
    /// </summary>
    private const string File = "Piece.assetBundle";

    private readonly string _data = Path.Combine(Path.GetTempPath(), "stage-signed-" + Guid.NewGuid().ToString("N"));
    private readonly PackServer _server = new();
    private readonly byte[] _pack = Packs.Good(filler: 50_000).ToBytes();
    private readonly ECDsa _key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
    private readonly List<HeadlessHost> _hosts = [];

    public SignedCatalogueTests() => _server.Put(File, _pack);

    private string Cache => Path.Combine(_data, "AssetBundles");

    /// <summary>
    /// The catalogue lies one level above the packs' root, which matches the "AssetBundles/" prefix
    /// Publish puts before each name.
    /// </summary>
    private Uri CatalogueUri => new(new Uri(_server.RootUrl), "../" + ContentCatalogue.FileName);

    public void Dispose()
    {
        _server.Dispose();
        _key.Dispose();
        foreach (var h in _hosts)
        {
            h.Dispose();
        }

        if (Directory.Exists(_data))
        {
            Directory.Delete(_data, recursive: true);
        }
    }

    /// <summary>Publishes a catalogue of the given packs (name relative to the packs folder, bytes) signed with <paramref name="signer"/>.</summary>
    private byte[] Publish(ECDsa? signer, params (string Name, byte[] Bytes)[] packs)
    {
        // Size and hash come from the bytes passed in, which need not be what the server serves
        // under that name; the tampering tests rely on that gap.
        var catalogue = ContentCatalogue.Write(
            packs.Select(p => new ContentCatalogueEntry("AssetBundles/" + p.Name, p.Bytes.Length, Convert.ToHexStringLower(SHA256.HashData(p.Bytes)))), []);
        _server.Put("/" + ContentCatalogue.FileName, catalogue);
        if (signer is not null)
        {
            _server.Put("/" + ContentCatalogue.FileName + CatalogueSignature.Suffix, System.Text.Encoding.ASCII.GetBytes(CatalogueSignature.Sign(catalogue, signer)));
        }

        return catalogue;
    }

    [Fact]
    public void A_signed_pack_arrives_and_the_catalogue_is_fetched_once_for_every_pack_of_the_run()
    {
        var other = Packs.Good(filler: 10).ToBytes();
        _server.Put("Other.assetBundle", other);
        Publish(_key, (File, _pack), ("Other.assetBundle", other));
        var host = Run();

        var first = host.Engine.AssetBundles.StartDownload(File);
        var second = host.Engine.AssetBundles.StartDownload("Other.assetBundle");
        Settle(host, first, second);

        Assert.Equal(BundleDownloadState.Finished, first.State);
        Assert.Equal(BundleDownloadState.Finished, second.State);
        Assert.Empty(host.Errors());
        // One fetch has to serve both downloads, even if the second starts while the first is
        // still being checked.
        Assert.Equal(1, _server.RequestsFor("/catalogue.json"));
        Assert.Equal(1, _server.RequestsFor("/catalogue.json.sig"));
        Assert.Equal(_pack, System.IO.File.ReadAllBytes(Path.Combine(Cache, File)));
    }

    /// <summary>
    /// Pairs each fault, which the test's switch turns into a server state, with text its one error
    /// must contain. Reasons that end in an open bracket or quote stop where further detail
    /// follows.
    /// </summary>
    public static TheoryData<string, string> Refusals => new()
    {
        // The server's pack and its sidecar agree with each other, not with what was signed.
        { "tampered with a matching sidecar", "its SHA-256 is not the one the signed content catalogue gives: it is not the content that was built" },
        { "not listed", "the signed content catalogue does not list it" },
        { "unsigned", "the server has no signed content catalogue (" },
        { "signed by another key", "the content catalogue's signature is not valid for the viewer's catalogue key" },
        // A catalogue edited to list the tampered pack, under the signature of the original.
        { "catalogue edited after signing", "the content catalogue's signature is not valid for the viewer's catalogue key" },
        { "no catalogue at all", "the server has no signed content catalogue (" },
        { "viewer key missing", "the viewer's catalogue key '" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_pack_the_signed_catalogue_does_not_vouch_for_is_refused_and_nothing_is_cached(string fault, string reason)
    {
        // One filler byte more than _pack, so both length and hash differ from the signed entry.
        var tampered = Packs.Good(filler: 50_001).ToBytes();
        using var stranger = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        // Faults without a case publish no catalogue, which is what "no catalogue at all" and
        // "viewer key missing" need. A misspelt fault would also end up here unnoticed by the
        // switch.
        switch (fault)
        {
            case "tampered with a matching sidecar":
                Publish(_key, (File, _pack));
                _server.Put(File, tampered);
                break;
            // Same bytes under another name: a matching hash must not be enough when the name is
            // not listed.
            case "not listed": Publish(_key, ("Another.assetBundle", _pack)); break;
            case "unsigned": Publish(null, (File, _pack)); break;
            case "signed by another key": Publish(stranger, (File, _pack)); break;
            case "catalogue edited after signing":
                Publish(_key, (File, _pack));
                // The signature is kept and put back after the second Publish, so it is genuine
                // but covers the earlier catalogue's bytes.
                var signature = _server.Get("/catalogue.json.sig");
                Publish(null, (File, tampered));
                _server.Put("/catalogue.json.sig", signature);
                _server.Put(File, tampered);
                break;
        }

        // No file exists at this path, yet Run must not throw: the missing key is expected as the
        // reason the download fails.
        var host = fault == "viewer key missing" ? Run(Path.Combine(_data, "no-such-key.pem")) : Run();
        var download = host.Engine.AssetBundles.StartDownload(File);
        Settle(host, download);

        Assert.Equal(BundleDownloadState.Failed, download.State);
        var error = Assert.Single(host.Errors());
        Assert.StartsWith("Asset bundle 'Piece.assetBundle' could not be downloaded: ", error, StringComparison.Ordinal);
        Assert.True(error.Contains(reason, StringComparison.Ordinal), error);

        // Refused on the hash alone: the pack's body was never asked for, and the cache holds nothing.
        Assert.Equal(0, _server.RequestsFor(File));
        Assert.False(host.Engine.AssetBundles.IsCached(File));
        // Only entries outside .unpacked and .locks count, so those working folders may exist but
        // no pack, part file or sidecar may.
        Assert.False(Directory.Exists(Cache) && Directory.EnumerateFileSystemEntries(Cache, "*", SearchOption.AllDirectories)
            .Any(f => !f.Contains(".unpacked", StringComparison.Ordinal) && !f.Contains(".locks", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_pack_whose_bytes_differ_from_the_signed_hash_behind_a_true_sidecar_is_refused_after_its_retries()
    {
        Publish(_key, (File, _pack));
        var tampered = Packs.Good(filler: 50_001).ToBytes();
        _server.Put(File, tampered);
        // The sidecar now carries the signed hash, so the check before the transfer passes and the
        // mismatch shows only once the body has arrived.
        _server.PublishHash(File, Convert.ToHexStringLower(SHA256.HashData(_pack)));
        var host = Run();

        var download = host.Engine.AssetBundles.StartDownload(File);
        Settle(host, download);

        Assert.Equal(BundleDownloadState.Failed, download.State);
        // Run allows one retry, yet the failed attempts together must yield a single error.
        Assert.Contains("it does not match the server's SHA-256", Assert.Single(host.Errors()), StringComparison.Ordinal);
        Assert.False(host.Engine.AssetBundles.IsCached(File));
        // A part file left behind could let a later download go on from bytes already found to be
        // wrong.
        Assert.False(System.IO.File.Exists(Path.Combine(Cache, File + ".part")));
    }

    [Fact]
    public void A_pack_published_after_the_catalogue_was_fetched_is_taken_once_the_catalogue_is_fetched_again()
    {
        var other = Packs.Good(filler: 10).ToBytes();
        _server.Put("Other.assetBundle", other);
        Publish(_key, ("Other.assetBundle", other));
        // With zero freshness the catalogue already fetched is stale by the next download, which
        // is how the later one learns of the new pack.
        var host = Run(freshFor: TimeSpan.Zero);
        var first = host.Engine.AssetBundles.StartDownload("Other.assetBundle");
        Settle(host, first);

        // The server gains a pack and a catalogue listing it while the viewer runs.
        Publish(_key, ("Other.assetBundle", other), (File, _pack));
        var later = host.Engine.AssetBundles.StartDownload(File);
        Settle(host, later);

        Assert.Equal(BundleDownloadState.Finished, first.State);
        Assert.Equal(BundleDownloadState.Finished, later.State);
        Assert.Empty(host.Errors());
        Assert.Equal(2, _server.RequestsFor("/catalogue.json"));
    }

    [Fact]
    public void A_pack_cached_in_an_earlier_run_opens_with_no_catalogue_to_be_had()
    {
        Publish(_key, (File, _pack));
        var first = Run();
        Settle(first, first.Engine.AssetBundles.StartDownload(File));
        // The server goes away before the second host starts, so the pack can come only from the
        // shared data folder.
        _server.Dispose();

        var offline = Run();
        var download = offline.Engine.AssetBundles.StartDownload(File);
        Settle(offline, download);

        Assert.Equal(BundleDownloadState.Finished, download.State);
        Assert.True(download.FromCache);
        Assert.Empty(offline.Errors());
    }

    private HeadlessHost Run(string? keyFile = null, TimeSpan? freshFor = null)
    {
        var check = keyFile is null ? CatalogueCheck.WithKey(CatalogueUri, _key) : CatalogueCheck.FromKeyFile(CatalogueUri, keyFile);
        if (freshFor is { } fresh)
        {
            check.FreshFor = fresh;
        }

        var host = new HeadlessHost(new EngineSettings { PersistentDataPath = _data });
        host.Engine.Kinds.Register<ThumbCell>();
        host.Engine.AssetBundles.Settings = new AssetBundleManagerSettings
        {
            DownloadRootUrl = _server.RootUrl,
            Retries = 1,
            RetryDelay = TimeSpan.Zero,
            RequestTimeout = TimeSpan.FromSeconds(20),
            Catalogue = check,
        };
        _hosts.Add(host);
        return host;
    }

    private static void Settle(HeadlessHost host, params AssetBundleDownload[] downloads)
    {
        foreach (var download in downloads)
        {
            Assert.True(download.TransferEnded.Wait(TimeSpan.FromSeconds(60)), "the transfer did not end");
        }

        // The engine gets its steps only after the transfers end, so that it has dealt with their
        // results before a test reads states and errors.
        host.Step(2);
    }

    /// <summary>
    /// The first two names are JSON escapes for surrogates without a partner: a lone high one, and
    /// a low one followed by "A". BAD marks the place for raw invalid bytes. The last name closes
    /// its string early and leaves a broken literal before real line breaks, which a parser's
    /// message could carry along.
    /// </summary>
    [Theory]
    [InlineData("\\ud800")]
    [InlineData("\\udc00\\u0041")]
    [InlineData("BAD")]
    [InlineData("\", \"size\": tr\n\nx")]
    public void Signed_bytes_with_a_name_that_is_no_text_or_broken_over_lines_are_one_reason_on_one_line(string name)
    {
        var text = $"{{\"format\": 1, \"packs\": [{{\"name\": \"{name}\", \"size\": 1, \"sha256\": \"{new string('a', 64)}\"}}], \"films\": []}}";
        var at = text.IndexOf("BAD", StringComparison.Ordinal);
        // 0xC0 0x80 is an overlong sequence that UTF-8 forbids. It is spliced in as bytes because
        // encoding a string would not produce it; the 3 skips the marker's letters.
        byte[] bytes = at < 0 ? System.Text.Encoding.UTF8.GetBytes(text) : [.. System.Text.Encoding.UTF8.GetBytes(text[..at]), 0xC0, 0x80, .. System.Text.Encoding.UTF8.GetBytes(text[(at + 3)..])];

        var e = Assert.Throws<FormatException>(() => ContentCatalogue.Parse(bytes));
        Assert.DoesNotContain('\n', e.Message);
    }
}
