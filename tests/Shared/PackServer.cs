/*
 * Keeps files in memory and serves them over an HttpListener, with faults that a test arms from
 * its own thread. One loop accepts connections and hands each to its own task, which records the
 * request, waits at the answering gate, and then fails it, sends a hash or sends a body. The fault
 * fields and the two gates are shared between the test and those tasks, so a fault has to be armed
 * before the request it is meant for gets that far.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Security.Cryptography;

namespace Shared.Testing;

/// <summary>
/// A static file server on 127.0.0.1 for packs (as the content server serves them): strong ETags, Range with
/// If-Range, and "FILE.sha256" beside every file. Faults for tests: cut the next body after some bytes or pause it
/// there, answer the next requests with a status, publish a wrong hash. Every request is recorded with its Range header.
/// </summary>
internal sealed class PackServer : IDisposable
{
    private readonly HttpListener _listener = new();
    private readonly ConcurrentDictionary<string, byte[]> _files = new();
    private readonly ConcurrentDictionary<string, string> _hashOverrides = new();
    /// <summary>
    /// Both gates start open, so requests pass freely until Hold or StallNextBodyAfter closes one.
    /// </summary>
    private readonly ManualResetEventSlim _answering = new(true);
    private readonly ManualResetEventSlim _stalled = new(true);
    /// <summary>
    /// -1 means no fault is armed; 0 is a real value that cuts or pauses before the first body
    /// byte.
    /// </summary>
    private int _cutAfter = -1;
    private int _stallAfter = -1;
    private int _failures;
    private int _failStatus;

    public PackServer()
    {
        // FreePort releases its port before the listener takes it, so another process can get in
        // between. Attempts 0 to 4 retry with a new port; a failure of the sixth leaves the
        // constructor as an exception.
        for (var attempt = 0; ; attempt++)
        {
            var port = FreePort();
            _listener.Prefixes.Add($"http://127.0.0.1:{port}/");
            try
            {
                _listener.Start();
                RootUrl = $"http://127.0.0.1:{port}/AssetBundles/";
                break;
            }
            catch (HttpListenerException) when (attempt < 5)
            {
                // Another process took the port meanwhile; a listener that failed to start is closed for good.
                _listener.Close();
                _listener = new HttpListener();
            }
        }

        _ = Task.Run(AcceptLoop);
    }

    public string RootUrl { get; }

    public ConcurrentQueue<(string Path, string? Range, string? IfRange)> Requests { get; } = new();

    /// <summary>
    /// Names are relative to RootUrl, without a leading slash. The array itself is stored, not a
    /// copy, so changing it later changes what is served. Replacing a file's bytes also changes its
    /// ETag and its computed hash.
    /// </summary>
    public void Put(string file, byte[] bytes) => _files[file] = bytes;

    public byte[] Get(string file) => _files[file];

    /// <summary>
    /// Changes only what "FILE.sha256" answers; the body and its ETag still come from the stored
    /// bytes. It has no effect until the file itself has been Put.
    /// </summary>
    public void PublishHash(string file, string hash) => _hashOverrides[file] = hash;

    /// <summary>The next file body stops after this many bytes (the connection is dropped).</summary>
    public void CutNextBodyAfter(int bytes) => Volatile.Write(ref _cutAfter, bytes);

    /// <summary>The next file body pauses after this many bytes until <see cref="GoOn"/>: a transfer caught half way.</summary>
    public void StallNextBodyAfter(int bytes)
    {
        // The gate closes before the fault is armed. The other way round, a request could pick up
        // the stall and run straight through the open gate.
        _stalled.Reset();
        Volatile.Write(ref _stallAfter, bytes);
    }

    public void GoOn() => _stalled.Set();

    public void FailNext(int requests, int status)
    {
        // The status is stored before the count, so a request that sees the new count also sees
        // its status.
        _failStatus = status;
        Volatile.Write(ref _failures, requests);
    }

    /// <summary>
    /// Counts exact names, so requests for "a.sha256" are not counted for "a". Held and failed
    /// requests count too, because they are recorded before either happens.
    /// </summary>
    public int RequestsFor(string file) => Requests.Count(r => r.Path == file);

    /// <summary>Requests wait unanswered until <see cref="Answer"/>: a transfer that is surely still under way.</summary>
    public void Hold() => _answering.Reset();

    public void Answer() => _answering.Set();

    public void Dispose()
    {
        // Opening both gates first releases requests still waiting there, which would otherwise
        // block their threads for good. Closing the listener then makes the pending accept throw,
        // which ends AcceptLoop.
        _answering.Set();
        _stalled.Set();
        _listener.Close();
    }

    private static int FreePort()
    {
        var probe = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    private async Task AcceptLoop()
    {
        while (true)
        {
            HttpListenerContext ctx;
            try
            {
                ctx = await _listener.GetContextAsync();
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
                return;
            }

            // Each request gets its own task, so one that is held or stalled does not keep others
            // from being accepted.
            _ = Task.Run(() => Serve(ctx));
        }
    }

    private void Serve(HttpListenerContext ctx)
    {
        var response = ctx.Response;
        try
        {
            var path = Uri.UnescapeDataString(ctx.Request.Url!.AbsolutePath);
            const string prefix = "/AssetBundles/";
            var file = path.StartsWith(prefix, StringComparison.Ordinal) ? path[prefix.Length..] : path;
            Requests.Enqueue((file, ctx.Request.Headers["Range"], ctx.Request.Headers["If-Range"]));
            _answering.Wait();
            // The count drops on each request, also below zero. After FailNext(2, 503) it goes 2
            // to 1 and 1 to 0, which both fail, then to -1, which is served normally.
            if (Interlocked.Decrement(ref _failures) >= 0)
            {
                response.StatusCode = _failStatus;
                response.Close();
                return;
            }

            // The suffix is 7 characters long. When no file has the name without it, the request
            // falls through and is looked up under its full name.
            if (file.EndsWith(".sha256", StringComparison.Ordinal) && _files.TryGetValue(file[..^7], out var hashed))
            {
                var hash = _hashOverrides.TryGetValue(file[..^7], out var h) ? h : Convert.ToHexStringLower(SHA256.HashData(hashed));
                Send(response, System.Text.Encoding.ASCII.GetBytes(hash + "  " + file[..^7] + "\n"), 0, null);
                return;
            }

            if (!_files.TryGetValue(file, out var bytes))
            {
                response.StatusCode = 404;
                response.Close();
                return;
            }

            var etag = "\"" + Convert.ToHexStringLower(SHA256.HashData(bytes))[..16] + "\"";
            response.Headers["ETag"] = etag;
            response.Headers["Accept-Ranges"] = "bytes";
            var range = ctx.Request.Headers["Range"];
            var ifRange = ctx.Request.Headers["If-Range"];
            long start = 0;
            // A Range whose If-Range names another ETag is ignored: start stays 0 and the whole
            // current body goes out with status 200, so a client cannot join parts of two
            // versions.
            if (range is not null && range.StartsWith("bytes=", StringComparison.Ordinal) && (ifRange is null || ifRange == etag))
            {
                // Reads the open-ended form, such as "bytes=100-", which gives 100. A start at or
                // past the end gets 416, so an empty file answers every such range that way.
                start = long.Parse(range[6..].TrimEnd('-'), System.Globalization.CultureInfo.InvariantCulture);
                if (start >= bytes.Length)
                {
                    response.StatusCode = 416;
                    response.Close();
                    return;
                }

                response.StatusCode = 206;
                response.Headers["Content-Range"] = $"bytes {start}-{bytes.Length - 1}/{bytes.Length}";
            }

            // Exchange takes each fault and disarms it in one step, so only one body gets it.
            // Failed requests, hash files, 404 and 416 return earlier and leave it armed. If both
            // are armed, both are used up and the stall wins.
            var cut = Interlocked.Exchange(ref _cutAfter, -1);
            var stall = Interlocked.Exchange(ref _stallAfter, -1);
            if (stall >= 0)
            {
                response.ContentLength64 = bytes.Length - start;
                response.OutputStream.Write(bytes, (int)start, (int)Math.Min(stall, bytes.Length - start));
                response.OutputStream.Flush();
                _stalled.Wait();
                // With 10 bytes, start 4 and a stall of 3, bytes 4 to 6 go out before the pause;
                // start becomes 7 and bytes 7 to 9 follow. A stall longer than the rest sends
                // everything first and then still waits.
                start += Math.Min(stall, bytes.Length - start);
                response.OutputStream.Write(bytes, (int)start, (int)(bytes.Length - start));
                response.Close();
                return;
            }

            Send(response, bytes, start, cut >= 0 ? cut : null);
        }
        catch (Exception e) when (e is HttpListenerException or IOException or ObjectDisposedException)
        {
            // The client went away.
        }
    }

    private static void Send(HttpListenerResponse response, byte[] bytes, long start, int? cutAfter)
    {
        var length = bytes.Length - start;
        // The full remaining length is announced even when the body will be cut, which is how the
        // client can tell that bytes are missing. With 10 bytes, start 4 and a cut after 3, it
        // promises 6 and sends 3.
        response.ContentLength64 = length;
        var count = cutAfter is { } c ? (int)Math.Min(c, length) : (int)length;
        response.OutputStream.Write(bytes, (int)start, count);
        if (cutAfter is not null)
        {
            // Flushing pushes the partial body out before Abort drops the connection. The abort
            // happens even when the cut lies beyond the end and all bytes were written.
            response.OutputStream.Flush();
            response.Abort();
            return;
        }

        response.Close();
    }
}
