using System.Buffers;
using System.Net;
using System.Net.Http.Headers;
using System.Security.Cryptography;

namespace Stage;

/// <summary>
/// Fetches one pack into the cache on a background task, touching no engine state: the server's SHA-256 from the
/// "FILE.sha256" beside it, then the file into "FILE.part" (resumed with Range and If-Range after a cut), checked
/// against the hash, and only then renamed into place with its hash beside it. Failed attempts are retried with
/// back-off; when the last one fails, the partial file is removed.
/// </summary>
internal sealed class PackTransfer
{
    private const int ChunkSize = 81920;

    private readonly Uri _fileUri;
    private readonly Uri _hashUri;
    private readonly string _target;
    private readonly AssetBundleManagerSettings _settings;
    private readonly AssetBundleDownload _progress;
    private string? _expected;

    public PackTransfer(Uri fileUri, string target, AssetBundleManagerSettings settings, AssetBundleDownload progress)
    {
        _fileUri = fileUri;
        _hashUri = new Uri(fileUri + AssetBundleManager.HashSuffix);
        _target = target;
        _settings = settings;
        _progress = progress;
    }

    private string Part => _target + ".part";

    private string PartTag => _target + ".part.etag";

    /// <summary>Null once the verified pack is in the cache; otherwise why not.</summary>
    public async Task<string?> RunAsync(CancellationToken ct)
    {
        var outcome = PackTransferOutcome.Fatal("it was not attempted");
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(_target)!);
            for (var attempt = 0; attempt <= Math.Max(0, _settings.Retries); attempt++)
            {
                if (attempt > 0)
                {
                    await Task.Delay(_settings.RetryDelay * Math.Pow(2, attempt - 1), ct).ConfigureAwait(false);
                }

                outcome = await AttemptAsync(ct).ConfigureAwait(false);
                if (outcome.Succeeded || !outcome.Retry)
                {
                    break;
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            outcome = PackTransferOutcome.Fatal(CacheProblem(e));
        }
        catch (OperationCanceledException)
        {
            outcome = PackTransferOutcome.Fatal("it was stopped");
        }

        if (!outcome.Succeeded)
        {
            Discard();
        }

        return outcome.Error;
    }

    private static string CacheProblem(Exception e) => $"it cannot be written to the cache ({e.Message})";

    private async Task<PackTransferOutcome> AttemptAsync(CancellationToken ct)
    {
        using var deadline = CancellationTokenSource.CreateLinkedTokenSource(ct);
        if (_settings.RequestTimeout > TimeSpan.Zero)
        {
            deadline.CancelAfter(_settings.RequestTimeout);
        }

        try
        {
            if (_expected is null)
            {
                var hash = await FetchHashAsync(deadline.Token).ConfigureAwait(false);
                if (!hash.Succeeded)
                {
                    return hash;
                }
            }

            return await FetchFileAsync(deadline.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (!ct.IsCancellationRequested)
        {
            return PackTransferOutcome.Again($"the server did not answer within {_settings.RequestTimeout.TotalSeconds:0.#} s");
        }
        catch (HttpRequestException e)
        {
            return PackTransferOutcome.Again(Unreachable(e));
        }
    }

    private async Task<PackTransferOutcome> FetchHashAsync(CancellationToken ct)
    {
        using var response = await WebClients.For(false).GetAsync(_hashUri, HttpCompletionOption.ResponseHeadersRead, ct).ConfigureAwait(false);
        if (StatusProblem(response, "its SHA-256") is { } problem)
        {
            return problem;
        }

        if (response.Content.Headers.ContentLength > 4096)
        {
            return PackTransferOutcome.Fatal("the server's SHA-256 for it is not readable");
        }

        var text = await response.Content.ReadAsStringAsync(ct).ConfigureAwait(false);
        var token = text.Split((char[]?)null, 2, StringSplitOptions.RemoveEmptyEntries).FirstOrDefault() ?? string.Empty;
        if (token.Length != 64 || !token.All(char.IsAsciiHexDigit))
        {
            return PackTransferOutcome.Fatal("the server's SHA-256 for it is not readable");
        }

        _expected = token.ToLowerInvariant();
        return PackTransferOutcome.Done;
    }

    private async Task<PackTransferOutcome> FetchFileAsync(CancellationToken ct)
    {
        var have = ResumableLength(out var etag);
        using var request = new HttpRequestMessage(HttpMethod.Get, _fileUri);
        if (have > 0)
        {
            request.Headers.Range = new RangeHeaderValue(have, null);
            request.Headers.IfRange = new RangeConditionHeaderValue(EntityTagHeaderValue.Parse(etag!));
        }

        using var response = await WebClients.For(false).SendAsync(request, HttpCompletionOption.ResponseHeadersRead, ct).ConfigureAwait(false);
        if (response.StatusCode == HttpStatusCode.RequestedRangeNotSatisfiable)
        {
            Discard();
            return PackTransferOutcome.Again("the server refused to resume it");
        }

        if (StatusProblem(response, "it") is { } problem)
        {
            return problem;
        }

        var resumed = response.StatusCode == HttpStatusCode.PartialContent;
        if (resumed && response.Content.Headers.ContentRange?.From != have)
        {
            Discard();
            return PackTransferOutcome.Again("the server resumed it at the wrong place");
        }

        var start = resumed ? have : 0;
        var total = resumed ? response.Content.Headers.ContentRange!.Length ?? -1 : response.Content.Headers.ContentLength ?? -1;
        if (total > _settings.MaxPackBytes)
        {
            return PackTransferOutcome.Fatal($"it is {total} bytes, more than the {_settings.MaxPackBytes} allowed");
        }

        // The tag is kept before the body so a cut can be resumed, and dropped when the server gives none.
        var tag = response.Headers.ETag;
        if (tag is not null)
        {
            await File.WriteAllTextAsync(PartTag, tag.ToString(), ct).ConfigureAwait(false);
        }
        else
        {
            File.Delete(PartTag);
        }

        var received = await ReceiveAsync(response.Content, start, total, ct).ConfigureAwait(false);
        if (received < 0)
        {
            return PackTransferOutcome.Again($"the connection was lost after {-received - 1} of {(total < 0 ? "?" : total)} bytes");
        }

        if (total >= 0 && received != total)
        {
            return PackTransferOutcome.Again($"the body was cut after {received} of {total} bytes");
        }

        if (!await MatchesHashAsync(ct).ConfigureAwait(false))
        {
            Discard();
            return PackTransferOutcome.Again("it does not match the server's SHA-256");
        }

        Commit();
        return PackTransferOutcome.Done;
    }

    /// <summary>The file's length once the body ended, or -(length + 1) when the connection broke.</summary>
    private async Task<long> ReceiveAsync(HttpContent content, long start, long total, CancellationToken ct)
    {
        var length = start;
        _progress.Report(length, Math.Max(total, 0));
        var stream = await content.ReadAsStreamAsync(ct).ConfigureAwait(false);
        await using (stream.ConfigureAwait(false))
        {
            var file = new FileStream(Part, start > 0 ? FileMode.Append : FileMode.Create, FileAccess.Write, FileShare.None, ChunkSize, useAsync: true);
            await using (file.ConfigureAwait(false))
            {
                var chunk = ArrayPool<byte>.Shared.Rent(ChunkSize);
                try
                {
                    while (true)
                    {
                        int n;
                        try
                        {
                            n = await stream.ReadAsync(chunk.AsMemory(0, ChunkSize), ct).ConfigureAwait(false);
                        }
                        catch (Exception e) when (e is IOException or HttpRequestException)
                        {
                            await file.FlushAsync(CancellationToken.None).ConfigureAwait(false);
                            return -(length + 1);
                        }

                        if (n == 0)
                        {
                            break;
                        }

                        // Disk errors are not network errors: they end as a cache problem, without retries.
                        await file.WriteAsync(chunk.AsMemory(0, n), ct).ConfigureAwait(false);
                        length += n;
                        if (length > _settings.MaxPackBytes)
                        {
                            throw new IOException($"the body grew past the {_settings.MaxPackBytes} bytes allowed");
                        }

                        _progress.Report(length, Math.Max(total, 0));
                    }
                }
                finally
                {
                    ArrayPool<byte>.Shared.Return(chunk);
                }
            }
        }

        return length;
    }

    private async Task<bool> MatchesHashAsync(CancellationToken ct)
    {
        var file = new FileStream(Part, FileMode.Open, FileAccess.Read, FileShare.Read, ChunkSize, useAsync: true);
        await using (file.ConfigureAwait(false))
        {
            var hash = await SHA256.HashDataAsync(file, ct).ConfigureAwait(false);
            return Convert.ToHexStringLower(hash) == _expected;
        }
    }

    /// <summary>The pack, then its hash, each by rename: a pack without its hash beside it is not taken from the cache.</summary>
    private void Commit()
    {
        var hashFile = _target + AssetBundleManager.HashSuffix;
        File.Delete(hashFile);
        File.WriteAllText(hashFile + ".tmp", _expected);
        File.Move(Part, _target, overwrite: true);
        File.Move(hashFile + ".tmp", hashFile, overwrite: true);
        File.Delete(PartTag);
    }

    private long ResumableLength(out string? etag)
    {
        etag = null;
        if (!File.Exists(Part))
        {
            return 0;
        }

        if (File.Exists(PartTag) && File.ReadAllText(PartTag) is { Length: > 0 } tag && !tag.StartsWith("W/", StringComparison.Ordinal))
        {
            etag = tag;
            return new FileInfo(Part).Length;
        }

        // Without a strong tag the part cannot be proved to be of the same file.
        File.Delete(Part);
        return 0;
    }

    private void Discard()
    {
        try
        {
            File.Delete(Part);
            File.Delete(PartTag);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A leftover part is never used without its hash check.
        }
    }

    private static PackTransferOutcome? StatusProblem(HttpResponseMessage response, string what)
    {
        var status = (int)response.StatusCode;
        if (response.IsSuccessStatusCode)
        {
            return null;
        }

        if (status == 404)
        {
            return PackTransferOutcome.Fatal("it does not exist on the server");
        }

        var text = $"the server answered {status} {response.ReasonPhrase} for {what}".TrimEnd();
        return status >= 500 || status == 408 || status == 429 ? PackTransferOutcome.Again(text) : PackTransferOutcome.Fatal(text);
    }

    private static string Unreachable(HttpRequestException e) => e.HttpRequestError switch
    {
        HttpRequestError.NameResolutionError => "the server's name cannot be resolved",
        HttpRequestError.ConnectionError => "the server cannot be reached",
        HttpRequestError.ResponseEnded => "the server closed the connection without a complete answer",
        _ => $"the request failed ({e.HttpRequestError})",
    };
}
