using System.Net;
using System.Net.Http.Headers;
using System.Security.Cryptography;
using System.Text.RegularExpressions;
using Stage.Web;

namespace Stage.Content;

/// <summary>
/// Fetches one film into its folder on a background task, touching no engine state. The body streams into
/// "NAME.part", hashed as it arrives; a cut is resumed with Range and If-Range under the ETag kept in
/// "NAME.part.etag" (a 200 instead starts it over), and only a whole body whose SHA-256 the signed catalogue gives
/// is renamed into place. A film the catalogue does not list is refused before its body is asked for. The part is
/// held under the same cross-process lock as a pack, so viewers sharing a data folder never write it at once.
/// </summary>
public sealed partial class FilmTransfer
{
    private const int BufferSize = 256 * 1024;

    private readonly Uri _uri;
    private readonly string _target;
    private readonly long _maxBytes;
    private readonly AssetBundleManagerSettings _settings;
    private long _received;
    private long _total = -1;
    private volatile bool _waiting;

    public FilmTransfer(Uri uri, string target, long maxBytes, AssetBundleManagerSettings settings)
    {
        _uri = uri;
        _target = target;
        _maxBytes = maxBytes;
        _settings = settings;
    }

    /// <summary>0 to 1 of the body so far; any thread.</summary>
    public float Fraction
    {
        get
        {
            var total = Volatile.Read(ref _total);
            return total > 0 ? (float)Math.Min(1.0, (double)Volatile.Read(ref _received) / total) : 0f;
        }
    }

    /// <summary>Whether another viewer holds the film's lock and this one waits for it; any thread.</summary>
    public bool IsWaiting => _waiting;

    private string Folder => Path.GetDirectoryName(_target)!;

    private string Part => _target + PartFile.Suffix;

    private string PartTag => _target + PartFile.TagSuffix;

    /// <summary>Null once the film is in place; otherwise why not.</summary>
    public async Task<string?> RunAsync(CancellationToken ct)
    {
        try
        {
            Directory.CreateDirectory(Folder);
            RemoveOldParts(Folder);
            ContentCatalogueEntry? listed = null;
            if (_settings.Catalogue is { } catalogue)
            {
                var (entry, verdict) = await catalogue.ListingAsync(_uri, ct).ConfigureAwait(false);
                if (entry is null)
                {
                    return verdict.Problem;
                }

                listed = entry;
            }

            var existed = File.Exists(_target);
            var waited = false;
            var part = new FileInfo(Part);
            var patience = _settings.LockPatience;
            using var held = await CacheLock.TakeAsync(CacheLock.PathFor(Folder, _target), patience, () =>
            {
                part.Refresh();
                return part.Exists ? part.Length : -1;
            }, () => waited = _waiting = true).ConfigureAwait(false);
            _waiting = false;
            if (held is null)
            {
                return $"another viewer holds it and its download has not moved for {patience.TotalSeconds:0.#} s";
            }

            // Another viewer on this folder fetched it while this one waited, through the same checks.
            if (waited && !existed && File.Exists(_target))
            {
                return null;
            }

            return await AttemptsAsync(listed, ct).ConfigureAwait(false);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"it cannot be written ({e.Message})";
        }
        catch (OperationCanceledException)
        {
            return "it was stopped";
        }
    }

    private async Task<string?> AttemptsAsync(ContentCatalogueEntry? listed, CancellationToken ct)
    {
        var outcome = PackTransferOutcome.Fatal("it was not attempted");
        var waits = 0;
        var progressed = false;
        for (var attempt = 0; attempt <= Math.Max(0, _settings.Retries); attempt++)
        {
            // A cut after some bytes is resumed at once; the back-off is for attempts that got nowhere.
            if (attempt > 0 && !progressed)
            {
                await Task.Delay(PackTransfer.RetryWait(_settings, ++waits), ct).ConfigureAwait(false);
            }

            var had = Volatile.Read(ref _received);
            outcome = await AttemptAsync(listed, ct).ConfigureAwait(false);
            progressed = Volatile.Read(ref _received) > had;
            if (outcome.Succeeded || !outcome.Retry)
            {
                break;
            }
        }

        return outcome.Error;
    }

    private async Task<PackTransferOutcome> AttemptAsync(ContentCatalogueEntry? listed, CancellationToken ct)
    {
        // The time-out is for a server gone silent: it is set again before every read, so a long film is no problem.
        using var idle = CancellationTokenSource.CreateLinkedTokenSource(ct);
        var timeout = _settings.RequestTimeout;
        void Arm()
        {
            if (timeout > TimeSpan.Zero)
            {
                idle.CancelAfter(timeout);
            }
        }

        try
        {
            Arm();
            var have = PartFile.ResumableLength(Part, PartTag, out var etag);
            using var request = new HttpRequestMessage(HttpMethod.Get, _uri);
            if (have > 0)
            {
                request.Headers.Range = new RangeHeaderValue(have, null);
                request.Headers.IfRange = new RangeConditionHeaderValue(EntityTagHeaderValue.Parse(etag!));
            }

            using var response = await WebClients.For(false).SendAsync(request, HttpCompletionOption.ResponseHeadersRead, idle.Token).ConfigureAwait(false);
            if (response.StatusCode == HttpStatusCode.RequestedRangeNotSatisfiable)
            {
                PartFile.Remove(Part, PartTag);
                return PackTransferOutcome.Again("the server refused to resume it");
            }

            if (PackTransfer.StatusProblem(response, "it") is { } problem)
            {
                return problem;
            }

            var resumed = response.StatusCode == HttpStatusCode.PartialContent;
            if (resumed && response.Content.Headers.ContentRange?.From != have)
            {
                PartFile.Remove(Part, PartTag);
                return PackTransferOutcome.Again("the server resumed it at the wrong place");
            }

            var start = resumed ? have : 0;
            var total = resumed ? response.Content.Headers.ContentRange!.Length ?? -1 : response.Content.Headers.ContentLength ?? -1;
            // A body longer than the signed size cannot be the signed film; none may be longer than the component allows.
            var limit = Math.Min(listed?.Size ?? long.MaxValue, _maxBytes);
            if (total > limit)
            {
                PartFile.Remove(Part, PartTag);
                return PackTransferOutcome.Fatal(total > _maxBytes ? $"it is {total} bytes, more than the {_maxBytes} allowed" : NotBuilt);
            }

            // The tag goes down before the body so a cut can be resumed; without a strong one the part cannot be.
            if (response.Headers.ETag is { IsWeak: false } tag)
            {
                PartFile.WriteFresh(PartTag, tag.ToString());
            }
            else
            {
                File.Delete(PartTag);
            }

            Volatile.Write(ref _total, total);
            using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
            var stream = await response.Content.ReadAsStreamAsync(idle.Token).ConfigureAwait(false);
            await using (stream.ConfigureAwait(false))
            {
                var (length, lost) = await ReceiveAsync(stream, start, limit, hash, Arm, idle.Token).ConfigureAwait(false);
                if (lost)
                {
                    return PackTransferOutcome.Again($"the connection was lost after {length} of {(total < 0 ? "?" : total)} bytes");
                }

                if (length > limit)
                {
                    PartFile.Remove(Part, PartTag);
                    return PackTransferOutcome.Fatal(length > _maxBytes ? $"it grew past the {_maxBytes} bytes allowed" : NotBuilt);
                }

                if (total >= 0 && length != total)
                {
                    return PackTransferOutcome.Again($"the body was cut after {length} of {total} bytes");
                }
            }

            return await CommitAsync(Convert.ToHexStringLower(hash.GetCurrentHash()), ct).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (!ct.IsCancellationRequested)
        {
            return PackTransferOutcome.Again($"the server sent nothing for {timeout.TotalSeconds:0.#} s");
        }
        catch (HttpRequestException e)
        {
            return PackTransferOutcome.Again(PackTransfer.Unreachable(e));
        }
    }

    private const string NotBuilt = "its size is not the one the signed content catalogue gives: it is not the content that was built";

    /// <summary>
    /// The part's length once the body ended or the connection broke (past <paramref name="limit"/> when the body runs longer).
    /// On a resume the bytes already in the part go through the hash first, so the whole file is hashed exactly once.
    /// </summary>
    private async Task<(long Length, bool Lost)> ReceiveAsync(Stream body, long start, long limit, IncrementalHash hash, Action arm, CancellationToken ct)
    {
        if (start == 0)
        {
            File.Delete(Part);
        }

        var file = new FileStream(Part, start > 0 ? FileMode.Open : FileMode.CreateNew, FileAccess.ReadWrite, FileShare.None, 0, FileOptions.SequentialScan);
        await using (file.ConfigureAwait(false))
        {
            var buffer = new byte[BufferSize];
            var length = 0L;
            while (length < start)
            {
                var n = await file.ReadAsync(buffer.AsMemory(0, (int)Math.Min(start - length, BufferSize)), ct).ConfigureAwait(false);
                if (n == 0)
                {
                    throw new IOException("the partial file became shorter while it was resumed");
                }

                hash.AppendData(buffer, 0, n);
                length += n;
            }

            // Anything past the resume point is not part of what the server sends next.
            file.SetLength(start);
            Volatile.Write(ref _received, length);
            while (length <= limit)
            {
                int n;
                try
                {
                    arm();
                    n = await body.ReadAsync(buffer, ct).ConfigureAwait(false);
                }
                catch (Exception e) when (e is IOException or HttpRequestException)
                {
                    return (length, true);
                }

                if (n == 0)
                {
                    break;
                }

                hash.AppendData(buffer, 0, n);
                await file.WriteAsync(buffer.AsMemory(0, n), ct).ConfigureAwait(false);
                length += n;
                Volatile.Write(ref _received, length);
            }

            return (length, false);
        }
    }

    /// <summary>The whole body's hash decides: the film is renamed into place only when it is the signed one.</summary>
    private async Task<PackTransferOutcome> CommitAsync(string sha256, CancellationToken ct)
    {
        if (_settings.Catalogue is { } catalogue)
        {
            var verdict = await catalogue.CheckAsync(_uri, sha256, ct).ConfigureAwait(false);
            if (!verdict.IsAccepted)
            {
                PartFile.Remove(Part, PartTag);
                return PackTransferOutcome.Fatal(verdict.Problem!);
            }
        }

        File.Move(Part, _target, overwrite: true);
        File.Delete(PartTag);
        return PackTransferOutcome.Done;
    }

    /// <summary>Temporary files of the earlier form, "NAME.GUID.part", which nothing resumes.</summary>
    private static void RemoveOldParts(string folder)
    {
        foreach (var file in Directory.EnumerateFiles(folder, "*.part"))
        {
            if (OldPart().IsMatch(Path.GetFileName(file)))
            {
                try
                {
                    File.Delete(file);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    // Left for the next download to try again.
                }
            }
        }
    }

    [GeneratedRegex(@"^.+\.[0-9a-f]{32}\.part$", RegexOptions.CultureInvariant)]
    private static partial Regex OldPart();
}
