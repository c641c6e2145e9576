using System.Diagnostics;
using System.Security.Cryptography;
using Stage.Web;

namespace Stage.Content;

/// <summary>
/// Decides whether a downloaded file is content the builder signed: the content server's catalogue and its signature
/// are fetched once per run (again when a file it does not vouch for comes a minute or more later) and checked with the viewer's own public key, and a file is taken only when the verified
/// catalogue names it (its path below the catalogue's folder) with the SHA-256 it arrived with. Until a catalogue
/// has been verified nothing is accepted; a fetch that failed is tried again at the next question. Thread-safe.
/// Files already in a cache were checked when they came and are not asked about again, so they work offline.
/// </summary>
public sealed class CatalogueCheck
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(30);

    private readonly ECDsa? _key;
    private readonly string? _keyProblem;
    private readonly Uri _folder;
    private readonly Lock _gate = new();
    private Task<(ContentCatalogue? Catalogue, CatalogueVerdict Failure)>? _loading;
    private long _fetchedAt;

    private CatalogueCheck(Uri catalogue, ECDsa? key, string? keyProblem)
    {
        CatalogueUri = catalogue;
        _folder = new Uri(catalogue, "./");
        _key = key;
        _keyProblem = keyProblem;
    }

    /// <summary>A file the catalogue in hand does not vouch for makes the check fetch it again, at most this often.</summary>
    internal TimeSpan FreshFor { get; set; } = TimeSpan.FromSeconds(60);

    /// <summary>The catalogue's URL; the files it lists sit below its folder.</summary>
    public Uri CatalogueUri { get; }

    public Uri SignatureUri => new(CatalogueSignature.For(CatalogueUri.AbsoluteUri));

    /// <summary>Why the viewer's key could not be had (then every file is refused); null when it is in hand.</summary>
    public string? KeyProblem => _keyProblem;

    /// <summary>A check with the public key in <paramref name="keyFile"/> (PEM); a key that cannot be read refuses every file, saying why.</summary>
    public static CatalogueCheck FromKeyFile(Uri catalogue, string keyFile)
    {
        ArgumentNullException.ThrowIfNull(catalogue);
        ArgumentNullException.ThrowIfNull(keyFile);
        try
        {
            var info = new FileInfo(keyFile);
            if (info.Exists && info.Length > 64 * 1024)
            {
                return new CatalogueCheck(catalogue, null, $"the viewer's catalogue key '{keyFile}' is not a key (it is {info.Length} bytes)");
            }

            return new CatalogueCheck(catalogue, CatalogueSignature.ImportKey(File.ReadAllText(keyFile)), null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new CatalogueCheck(catalogue, null, $"the viewer's catalogue key '{keyFile}' cannot be read ({e.Message})");
        }
        catch (Exception e) when (e is CryptographicException or ArgumentException)
        {
            return new CatalogueCheck(catalogue, null, $"the viewer's catalogue key '{keyFile}' is not a P-256 public key in PEM ({e.Message})");
        }
    }

    public static CatalogueCheck WithKey(Uri catalogue, ECDsa key)
    {
        ArgumentNullException.ThrowIfNull(catalogue);
        ArgumentNullException.ThrowIfNull(key);
        return new CatalogueCheck(catalogue, key, null);
    }

    /// <summary>Whether the file at <paramref name="file"/> whose SHA-256 (hex) is <paramref name="sha256"/> is signed content.</summary>
    public async Task<CatalogueVerdict> CheckAsync(Uri file, string sha256, CancellationToken ct = default)
    {
        ArgumentNullException.ThrowIfNull(sha256);
        var (entry, verdict) = await FindAsync(file, sha256, ct).ConfigureAwait(false);
        return entry is null ? verdict : Matching(entry, sha256);
    }

    /// <summary>The signed catalogue's entry for <paramref name="file"/>, asked before its body is fetched; null with the refusal when there is none.</summary>
    public Task<(ContentCatalogueEntry? Entry, CatalogueVerdict Verdict)> ListingAsync(Uri file, CancellationToken ct = default) =>
        FindAsync(file, null, ct);

    /// <summary>
    /// The entry for <paramref name="file"/> (null with the refusal when none). When the catalogue in hand does not
    /// list it, or gives another hash than <paramref name="sha256"/>, and is older than <see cref="FreshFor"/>, the
    /// server's catalogue is fetched once more: the file may have been published since.
    /// </summary>
    private async Task<(ContentCatalogueEntry?, CatalogueVerdict)> FindAsync(Uri file, string? sha256, CancellationToken ct)
    {
        ArgumentNullException.ThrowIfNull(file);
        if (_keyProblem is not null)
        {
            return (null, CatalogueVerdict.Refused(_keyProblem));
        }

        var loading = Loaded(null);
        var (catalogue, failure) = await loading.WaitAsync(ct).ConfigureAwait(false);
        if (catalogue is null)
        {
            return (null, failure);
        }

        var found = Find(catalogue, file);
        if ((found.Item1 is { } entry && (sha256 is null || Matching(entry, sha256).IsAccepted)) ||
            Stopwatch.GetElapsedTime(Volatile.Read(ref _fetchedAt)) < FreshFor)
        {
            return found;
        }

        var (again, _) = await Loaded(loading).WaitAsync(ct).ConfigureAwait(false);
        return again is null ? found : Find(again, file);
    }

    private (ContentCatalogueEntry?, CatalogueVerdict) Find(ContentCatalogue catalogue, Uri file) =>
        NameOf(file) is { } name && catalogue.Find(name) is { } entry
            ? (entry, CatalogueVerdict.Accepted)
            : (null, CatalogueVerdict.Refused($"the signed content catalogue does not list it ({CatalogueUri})"));

    private static CatalogueVerdict Matching(ContentCatalogueEntry entry, string sha256) =>
        string.Equals(entry.Sha256, sha256, StringComparison.OrdinalIgnoreCase)
            ? CatalogueVerdict.Accepted
            : CatalogueVerdict.Refused("its SHA-256 is not the one the signed content catalogue gives: it is not the content that was built");

    /// <summary>The path of a file below the catalogue's folder, as the catalogue names it; null for a file elsewhere.</summary>
    internal string? NameOf(Uri file)
    {
        if (!string.Equals(file.GetLeftPart(UriPartial.Authority), _folder.GetLeftPart(UriPartial.Authority), StringComparison.OrdinalIgnoreCase) ||
            file.Query.Length > 0 || !file.AbsolutePath.StartsWith(_folder.AbsolutePath, StringComparison.Ordinal))
        {
            return null;
        }

        var name = Uri.UnescapeDataString(file.AbsolutePath[_folder.AbsolutePath.Length..]);
        return name.Length == 0 ? null : name;
    }

    /// <summary>
    /// The catalogue being fetched or fetched; a failed fetch is started afresh, and so is <paramref name="stale"/>
    /// when it is still the one in hand. A fresh fetch that fails leaves the verified catalogue in place.
    /// </summary>
    private Task<(ContentCatalogue?, CatalogueVerdict)> Loaded(Task<(ContentCatalogue?, CatalogueVerdict)>? stale)
    {
        lock (_gate)
        {
            if (_loading is not { } loading || (loading.IsCompleted && loading.Result.Item1 is null) || ReferenceEquals(loading, stale))
            {
                var kept = stale;
                _loading = loading = Task.Run(async () =>
                {
                    var result = await LoadAsync().ConfigureAwait(false);
                    if (result.Item1 is null && kept is not null)
                    {
                        return kept.Result;
                    }

                    return result;
                });
            }

            return loading;
        }
    }

    private async Task<(ContentCatalogue?, CatalogueVerdict)> LoadAsync()
    {
        var body = Fetch(CatalogueUri, ContentCatalogue.MaxBytes);
        var signature = Fetch(SignatureUri, CatalogueSignature.MaxBytes);
        foreach (var (result, uri) in new[] { (await body.ConfigureAwait(false), CatalogueUri), (await signature.ConfigureAwait(false), SignatureUri) })
        {
            if (result.IsNetworkError)
            {
                return (null, CatalogueVerdict.Unavailable($"the content catalogue could not be fetched from {uri} ({result.Error})"));
            }

            if (!result.IsSuccess)
            {
                var transient = result.StatusCode >= 500 || result.StatusCode is 408 or 429;
                var problem = $"the server has no signed content catalogue ({uri}: {result.Error})";
                return (null, transient ? CatalogueVerdict.Unavailable(problem) : CatalogueVerdict.Refused(problem));
            }
        }

        var bytes = body.Result.Bytes;
        if (!CatalogueSignature.Verify(bytes, signature.Result.Bytes, _key!))
        {
            return (null, CatalogueVerdict.Refused($"the content catalogue's signature is not valid for the viewer's catalogue key ({SignatureUri})"));
        }

        try
        {
            var catalogue = ContentCatalogue.Parse(bytes);
            Volatile.Write(ref _fetchedAt, Stopwatch.GetTimestamp());
            return (catalogue, CatalogueVerdict.Accepted);
        }
        catch (FormatException e)
        {
            return (null, CatalogueVerdict.Refused($"the signed content catalogue cannot be read: {e.Message}"));
        }
    }

    private static Task<WebResult> Fetch(Uri uri, long maxBytes) =>
        WebTransfer.RunAsync(uri, new RequestOptions(Timeout, maxBytes, UseDefaultCredentials: false), null, CancellationToken.None);
}
