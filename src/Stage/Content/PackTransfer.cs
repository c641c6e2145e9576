using System.Buffers;
using System.Net;
using System.Net.Http.Headers;
using System.Security.Cryptography;
using Stage.Web;

namespace Stage.Content;

/// <summary>
/// Fetches one pack into the cache on a background task, touching no engine state: the server's SHA-256 from the
/// "FILE.sha256" beside it (refused unless the signed catalogue gives the same, when a catalogue check is set), then the file into "FILE.part" (resumed with Range and If-Range after a cut), hashed as
/// it arrives and checked against the hash, and only then renamed into place with its hash beside it. Failed attempts are retried with
/// back-off (at once after an attempt that brought bytes); when the last one fails, the partial file is removed.
/// </summary>
internal sealed class PackTransfer
{
    // Large chunks, each filled before it is handed on, keep the per-chunk overhead (a write, a hand-off to the
    // unpacking, a task switch) small next to the copy itself. With several of them in flight the network fills one
    // while the hash, the disk and the unpacking each work on an earlier one.
    private const int ChunkSize = 1024 * 1024;
    private const int ChunkCount = 4;

    private readonly Uri _fileUri;
    private readonly Uri _hashUri;
    private readonly string _target;
    private readonly AssetBundleManagerSettings _settings;
    private readonly AssetBundleDownload _progress;
    private readonly string? _unpackFolder;
    private string? _expected;

    // The hash of the part file's first _hashed bytes, kept across attempts so a resume need not read them again.
    private IncrementalHash? _hash;
    private long _hashed;

    /// <param name="unpackFolder">Where the stored entries are unpacked as they arrive; null to leave them to the opening.</param>
    public PackTransfer(Uri fileUri, string target, AssetBundleManagerSettings settings, AssetBundleDownload progress, string? unpackFolder = null)
    {
        _unpackFolder = unpackFolder;
        _fileUri = fileUri;
        _hashUri = new Uri(fileUri + AssetBundleManager.HashSuffix);
        _target = target;
        _settings = settings;
        _progress = progress;
    }

    /// <summary>Once the transfer succeeded: the entries unpacked on the way, for the opening to take over.</summary>
    public StreamedUnpack? Unpacked { get; private set; }

    private string Part => _target + PartFile.Suffix;

    private string PartTag => _target + PartFile.TagSuffix;

    /// <summary>Null once the verified pack is in the cache; otherwise why not.</summary>
    public async Task<string?> RunAsync(CancellationToken ct)
    {
        var outcome = PackTransferOutcome.Fatal("it was not attempted");
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(_target)!);
            var waits = 0;
            var progressed = false;
            for (var attempt = 0; attempt <= Math.Max(0, _settings.Retries); attempt++)
            {
                // An attempt that brought bytes before it broke is resumed at once: the server was there a moment
                // ago. The back-off is for attempts that got nowhere.
                if (attempt > 0 && !progressed)
                {
                    await Task.Delay(RetryWait(_settings, ++waits), ct).ConfigureAwait(false);
                }

                var had = Math.Max(_hashed, 0);
                outcome = await AttemptAsync(ct).ConfigureAwait(false);
                progressed = _hashed > had;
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

        Unpacked?.Dispose();
        _hash?.Dispose();
        return outcome.Error;
    }

    /// <summary>The wait before attempt <paramref name="attempt"/> (1 for the first retry).</summary>
    internal static TimeSpan RetryWait(AssetBundleManagerSettings settings, int attempt)
    {
        var wait = settings.RetryDelay * Math.Pow(4, Math.Min(attempt - 1, 16));
        return wait < settings.MaxRetryDelay ? wait : settings.MaxRetryDelay;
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

        // The server's word is checked against the signed catalogue before a byte of the file is fetched.
        if (_settings.Catalogue is { } catalogue)
        {
            var verdict = await catalogue.CheckAsync(_fileUri, token, ct).ConfigureAwait(false);
            if (!verdict.IsAccepted)
            {
                return verdict.Transient ? PackTransferOutcome.Again(verdict.Problem!) : PackTransferOutcome.Fatal(verdict.Problem!);
            }
        }

        _expected = token.ToLowerInvariant();
        return PackTransferOutcome.Done;
    }

    private async Task<PackTransferOutcome> FetchFileAsync(CancellationToken ct)
    {
        var have = PartFile.ResumableLength(Part, PartTag, out var etag);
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
        if (tag is not null && !(resumed && tag.ToString() == etag))
        {
            PartFile.WriteFresh(PartTag, tag.ToString());
        }
        else
        {
            File.Delete(PartTag);
        }

        // A resume at the very byte the last attempt ended carries its hash and its unpacking on; anything else
        // starts them afresh from the bytes on disk.
        if (_hash is null || _hashed != start)
        {
            _hash?.Dispose();
            _hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
            _hashed = 0;
        }

        if (Unpacked is null || Unpacked.Fed != start)
        {
            Unpacked?.Discard();
            Unpacked = _unpackFolder is null ? null : new StreamedUnpack(Path.Combine(_unpackFolder, $"{Path.GetFileName(_target)}-{Guid.NewGuid():N}.tmp"));
        }

        var hash = _hash;
        var received = await ReceiveAsync(response.Content, start, total, hash, ct).ConfigureAwait(false);
        if (received.ConnectionLost)
        {
            return PackTransferOutcome.Again($"the connection was lost after {received.Length} of {(total < 0 ? "?" : total)} bytes");
        }

        if (total >= 0 && received.Length != total)
        {
            return PackTransferOutcome.Again($"the body was cut after {received.Length} of {total} bytes");
        }

        if (Convert.ToHexStringLower(hash.GetCurrentHash()) != _expected)
        {
            Discard();
            return PackTransferOutcome.Again("it does not match the server's SHA-256");
        }

        Commit();
        return PackTransferOutcome.Done;
    }

    /// <summary>
    /// The part file's length once the body ended or the connection broke. Everything in the part file goes through
    /// <paramref name="hash"/>: on a resume the bytes already on disk first (unless the hash carried over has them),
    /// then the rest as it arrives, so the file is never read back whole after the transfer. The network, the hash,
    /// the disk and the unpacking each work on their own chunk at the same time, each in order.
    /// </summary>
    private async Task<ReceivedBody> ReceiveAsync(HttpContent content, long start, long total, IncrementalHash hash, CancellationToken ct)
    {
        var length = start;
        var lost = false;
        _progress.Report(length, Math.Max(total, 0));
        var stream = await content.ReadAsStreamAsync(ct).ConfigureAwait(false);
        await using (stream.ConfigureAwait(false))
        {
            // Unbuffered: whole chunks are written straight through at their place, a buffer would only copy them.
            if (start == 0)
            {
                File.Delete(Part);
            }

            var file = new FileStream(Part, new FileStreamOptions
            {
                // A new file rather than one cut to nothing: on ext4 closing a file truncated to nothing flushes it
                // to disk at once, and that close would wait for all of it.
                Mode = start > 0 ? FileMode.Open : FileMode.CreateNew,
                Access = start > 0 ? FileAccess.ReadWrite : FileAccess.Write,
                Share = FileShare.None,
                BufferSize = 0,
                Options = FileOptions.SequentialScan,
            });
            await using (file.ConfigureAwait(false))
            {
                var chunks = new byte[ChunkCount][];
                var free = new Task[ChunkCount];
                for (var i = 0; i < ChunkCount; i++)
                {
                    chunks[i] = ArrayPool<byte>.Shared.Rent(ChunkSize);
                    free[i] = Task.CompletedTask;
                }

                var hashing = Task.CompletedTask;
                var writing = Task.CompletedTask;
                var unpacking = Task.CompletedTask;
                var streaming = false;
                try
                {
                    if (start > 0)
                    {
                        await CatchUpAsync(file, start, _hashed == start ? null : hash, Unpacked is { Fed: 0 } fresh ? fresh : null, chunks[0], ct).ConfigureAwait(false);
                    }

                    _hashed = -1;
                    streaming = true;
                    var handle = file.SafeFileHandle;
                    var unpack = Unpacked;
                    for (var slot = 0; !lost; slot = (slot + 1) % ChunkCount)
                    {
                        // The chunk is free once the hash, the disk and the unpacking are done with its last bytes; a
                        // disk error surfaces here and ends the transfer as a cache problem, without retries.
                        await free[slot].ConfigureAwait(false);
                        var data = chunks[slot];
                        (var n, lost) = await FillAsync(stream, data, ct).ConfigureAwait(false);
                        if (n == 0)
                        {
                            break;
                        }

                        if (length + n > _settings.MaxPackBytes)
                        {
                            throw new IOException($"the body grew past the {_settings.MaxPackBytes} bytes allowed");
                        }

                        var at = length;
                        hashing = After(hashing, () => hash.AppendData(data, 0, n));
                        writing = After(writing, () => RandomAccess.Write(handle, data.AsSpan(0, n), at));
                        unpacking = unpack is null ? unpacking : After(unpacking, () => unpack.Feed(data.AsSpan(0, n)));
                        free[slot] = Task.WhenAll(hashing, writing, unpacking);
                        length += n;
                        _progress.Report(length, Math.Max(total, 0));
                    }

                    await Task.WhenAll(hashing, writing, unpacking).ConfigureAwait(false);
                }
                finally
                {
                    // No chunk goes back to the pool while a stage may still read it. What arrived before a break (or
                    // a timeout) is on disk, hashed and fed once all three are through, so a resume starts after it.
                    var stages = Task.WhenAll(hashing, writing, unpacking);
                    await stages.ContinueWith(_ => { }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default).ConfigureAwait(false);
                    _hashed = streaming && stages.IsCompletedSuccessfully ? length : -1;
                    foreach (var chunk in chunks)
                    {
                        ArrayPool<byte>.Shared.Return(chunk);
                    }
                }
            }
        }

        return lost ? ReceivedBody.Lost(length) : ReceivedBody.Ended(length);
    }

    /// <summary>Runs <paramref name="step"/> on the pool once <paramref name="before"/> is done; a fault before skips it and carries on.</summary>
    private static Task After(Task before, Action step) =>
        before.ContinueWith(t => t.IsCompletedSuccessfully ? Task.Run(step) : t, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default).Unwrap();

    /// <summary>Reads until the chunk is full or the body ends; a broken connection ends it with what came before.</summary>
    private static async Task<(int Count, bool Lost)> FillAsync(Stream stream, byte[] chunk, CancellationToken ct)
    {
        var filled = 0;
        try
        {
            while (filled < ChunkSize)
            {
                var n = await stream.ReadAsync(chunk.AsMemory(filled, ChunkSize - filled), ct).ConfigureAwait(false);
                if (n == 0)
                {
                    break;
                }

                filled += n;
            }
        }
        catch (Exception e) when (e is IOException or HttpRequestException)
        {
            return (filled, true);
        }

        return (filled, false);
    }

    /// <summary>
    /// Gives the first <paramref name="length"/> bytes of the part to the hash and the unpacking that have not seen
    /// them (when either is not null) and leaves the stream at their end.
    /// </summary>
    private static async Task CatchUpAsync(FileStream file, long length, IncrementalHash? hash, StreamedUnpack? unpack, byte[] chunk, CancellationToken ct)
    {
        var left = hash is null && unpack is null ? 0 : length;
        if (left == 0 && new FileInfo(file.Name).Length < length)
        {
            throw new IOException("the partial file became shorter while it was resumed");
        }

        file.Seek(length - left, SeekOrigin.Begin);
        while (left > 0)
        {
            var n = await file.ReadAsync(chunk.AsMemory(0, (int)Math.Min(left, ChunkSize)), ct).ConfigureAwait(false);
            if (n == 0)
            {
                throw new IOException("the partial file became shorter while it was resumed");
            }

            hash?.AppendData(chunk, 0, n);
            unpack?.Feed(chunk.AsSpan(0, n));
            left -= n;
        }

        // Anything past the resume point is not part of what the server sends next.
        file.SetLength(length);
    }

    /// <summary>The pack, then its hash, each by rename: a pack without its hash beside it is not taken from the cache.</summary>
    private void Commit()
    {
        var hashFile = _target + AssetBundleManager.HashSuffix;
        File.Delete(hashFile);
        PartFile.WriteFresh(hashFile + ".tmp", _expected!);
        File.Move(Part, _target, overwrite: true);
        File.Move(hashFile + ".tmp", hashFile, overwrite: true);
        File.Delete(PartTag);
    }

    private void Discard()
    {
        Unpacked?.Discard();
        Unpacked = null;
        _hashed = -1;
        PartFile.Remove(Part, PartTag);
    }

    internal static PackTransferOutcome? StatusProblem(HttpResponseMessage response, string what)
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

    internal static string Unreachable(HttpRequestException e) => e.HttpRequestError switch
    {
        HttpRequestError.NameResolutionError => "the server's name cannot be resolved",
        HttpRequestError.ConnectionError => "the server cannot be reached",
        HttpRequestError.ResponseEnded => "the server closed the connection without a complete answer",
        HttpRequestError.SecureConnectionError => WebTrust.Refusal(e),
        _ => $"the request failed ({e.HttpRequestError})",
    };
}
