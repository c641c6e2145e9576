using System.Security.Cryptography;
using Stage.Content;

namespace Stage.Media;

/// <summary>
/// A film addressed by URL while content is signed: it is played only from a local copy whose SHA-256 the signed
/// catalogue gives, fetched the way downloaded films are (to "NAME.part", checked, renamed), so a URL never plays
/// bytes nobody vouched for. A copy fetched before is checked again and kept when it still matches.
/// </summary>
public static class VouchedFilm
{
    /// <summary>The folder such copies are kept in, beside the pack cache.</summary>
    public static string FolderFor(Engine engine) => Path.Combine(engine.AssetBundles.CacheFolder, ".films");

    /// <summary>Where the copy of <paramref name="url"/> is kept: the URL's last segment after a short hash of the whole URL.</summary>
    public static string PathFor(Engine engine, Uri url)
    {
        var tag = Convert.ToHexStringLower(SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(url.AbsoluteUri)))[..12];
        var name = Uri.UnescapeDataString(url.Segments[^1]);
        name = FileDownload.IsPlainFileName(name) ? name : "film";
        return Path.Combine(FolderFor(engine), tag + "-" + name);
    }

    /// <summary>Null once a checked copy is at <paramref name="target"/>; otherwise why not. Any thread.</summary>
    public static async Task<string?> FetchAsync(Uri url, string target, AssetBundleManagerSettings settings, CancellationToken ct)
    {
        if (settings.Catalogue is not { } catalogue)
        {
            return "no signed catalogue is in force";
        }

        if (File.Exists(target))
        {
            var (entry, verdict) = await catalogue.ListingAsync(url, ct).ConfigureAwait(false);
            if (entry is null)
            {
                return verdict.Problem;
            }

            var stream = new FileStream(target, FileMode.Open, FileAccess.Read, FileShare.Read, 0, FileOptions.SequentialScan);
            await using (stream.ConfigureAwait(false))
            {
                var sha = Convert.ToHexStringLower(await SHA256.HashDataAsync(stream, ct).ConfigureAwait(false));
                if (string.Equals(sha, entry.Sha256, StringComparison.OrdinalIgnoreCase))
                {
                    return null;
                }
            }
        }

        return await new FilmTransfer(url, target, FileDownload.DefaultMaxBytes, settings).RunAsync(ct).ConfigureAwait(false);
    }
}
