/*
 * Runs web requests from a routine inside a real engine and checks when the routine resumes and
 * what it sees then. AddFetcher puts a Fetcher on a scene object, and stepping the engine starts
 * its routine, which sends the request and yields the operation. StepUntil keeps stepping frames
 * until the routine has resumed and stored a Snapshot, and the assertions read that copy rather
 * than the live operation. Server, log and data folder belong to a single test case.
 */
using System.Collections;
using System.Diagnostics;
using Stage.App;
using Stage.Logging;
using Stage.Web;

namespace Stage.Tests.Web;

/// <summary>A routine that yields a request resumes once it is done, with the whole result in view.</summary>
public sealed class WebRoutineTests : IDisposable
{
    private readonly LocalHttpServer _server = new();
    /// <summary>
    /// The random suffix gives each test case its own folder, so tests running in parallel do not
    /// share data.
    /// </summary>
    private readonly string _dataPath = Path.Combine(Path.GetTempPath(), "stage-web-" + Guid.NewGuid().ToString("N"));
    private readonly MemoryLogSink _log = new();
    private readonly Engine _engine;

    public WebRoutineTests() =>
        _engine = new Engine(new EngineSettings { LogSinks = [_log], PersistentDataPath = _dataPath });

    public void Dispose()
    {
        _server.Dispose();
        // Deleting a missing folder throws, and a test may end without the folder ever having been
        // created.
        if (Directory.Exists(_dataPath))
        {
            Directory.Delete(_dataPath, recursive: true);
        }
    }

    [Theory]
    [InlineData("/hello", 200, false, false, "hello")]
    [InlineData("/missing", 404, false, true, "no such file")]
    [InlineData("refused", 0, true, false, "")]
    [InlineData("ftp://127.0.0.1/x", 0, true, false, "")]
    public void The_routine_resumes_with_the_finished_request(string target, int status, bool networkError, bool httpError, string body)
    {
        // The targets are shorthand: "refused" becomes a URL on a free port, a leading slash means
        // a route of the local server, and anything else is used as it stands.
        var url = target switch
        {
            "refused" => $"http://127.0.0.1:{Ports.Free()}/x",
            _ when target.StartsWith('/') => _server.Url(target),
            _ => target,
        };
        var fetcher = AddFetcher(WebRequest.Get(url));

        StepUntil(() => fetcher.Resumed);

        var seen = fetcher.Seen!;
        Assert.True(seen.IsDone);
        Assert.Equal(status, seen.StatusCode);
        Assert.Equal(networkError, seen.IsNetworkError);
        Assert.Equal(httpError, seen.IsHttpError);
        Assert.Equal(body, seen.Text);
        Assert.Equal(networkError || httpError, seen.Error is not null);
        Assert.Equal(1f, seen.Progress);
        // Holds for the ftp URL as well, whose operation is already done when it is yielded: even
        // then the routine resumes in a later frame, not in the one that sent the request.
        Assert.True(fetcher.ResumedFrame > fetcher.StartFrame);
        // A failed request is reported to the routine only; it must not write an error line to the
        // log.
        Assert.Empty(_log.Texts(LogLevel.Error));
    }

    [Fact]
    public void A_body_over_the_limit_resumes_the_routine_with_an_error()
    {
        // The chunked route declares no length, so the 200,000 byte limit can only be noticed
        // while the 300,000 bytes are being read.
        var request = WebRequest.Get(_server.Url("/chunked/300000"));
        request.MaxBodyBytes = 200_000;
        var fetcher = AddFetcher(request);

        StepUntil(() => fetcher.Resumed);

        var seen = fetcher.Seen!;
        Assert.Equal(WebResultKind.BodyTooLarge, seen.Kind);
        Assert.Equal(200, seen.StatusCode);
        Assert.Empty(seen.Bytes);
        Assert.NotNull(seen.Error);
    }

    [Fact]
    public void A_slow_server_keeps_the_routine_waiting_until_the_time_out()
    {
        var request = WebRequest.Get(_server.Url("/slow"));
        request.Timeout = TimeSpan.FromMilliseconds(300);
        var fetcher = AddFetcher(request);

        // One frame is enough to start the routine and send the request, but far shorter than the
        // 300 ms limit, so the routine must still be waiting.
        _engine.Step(1 / 60.0);
        Assert.False(fetcher.Resumed);
        StepUntil(() => fetcher.Resumed);

        Assert.Equal(WebResultKind.TimedOut, fetcher.Seen!.Kind);
        Assert.True(fetcher.Seen.IsNetworkError);
    }

    [Fact]
    public void Deactivating_the_host_stops_the_wait_and_abort_ends_the_request()
    {
        var fetcher = AddFetcher(WebRequest.Get(_server.Url("/slow")));
        // The first step runs Start, which sends the request; before it Operation is still null.
        _engine.Step(1 / 60.0);
        var op = fetcher.Operation!;

        fetcher.SceneObject.SetActive(false);
        // Deactivating the object stops the routine, while the request is ended separately through
        // its operation.
        op.Abort();
        // Gives a routine that was not really stopped several frames in which to resume by
        // mistake, now that its operation is done.
        for (var i = 0; i < 5; i++)
        {
            _engine.Step(1 / 60.0);
        }

        Assert.False(fetcher.Resumed);
        Assert.True(op.IsDone);
        Assert.Equal(WebResultKind.Aborted, op.Kind);
        Assert.True(op.IsNetworkError);
    }

    private Fetcher AddFetcher(WebRequest request)
    {
        var obj = new SceneObject(_engine, "Probe");
        var fetcher = obj.AddComponent<Fetcher>();
        // Set after the component has been added, which works because Start, where the request is
        // used, runs only with a later engine step.
        fetcher.Request = request;
        return fetcher;
    }

    /// <summary>Steps frames until the condition holds; real network I/O runs meanwhile, so frames are a few ms apart.</summary>
    private void StepUntil(Func<bool> condition)
    {
        // The limit is measured in real time because the network does not follow the engine's
        // clock: each step advances the engine by 1/60 s however long it really takes.
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(10), "the request did not finish within 10 s");
            _engine.Step(1 / 60.0);
            Task.Delay(2).Wait();
        }
    }

    private sealed class Fetcher : Behaviour
    {
        public WebRequest? Request { get; set; }

        public WebRequestOperation? Operation { get; private set; }

        /// <summary>A copy of what the operation showed at the moment the routine resumed.</summary>
        public Snapshot? Seen { get; private set; }

        /// <summary>
        /// Derived from Seen, so Fetch has to assign Seen last; ResumedFrame is then already valid
        /// when a test sees Resumed turn true.
        /// </summary>
        public bool Resumed => Seen is not null;

        public int StartFrame { get; private set; }

        public int ResumedFrame { get; private set; }

        protected internal override void Start() => StartRoutine(Fetch());

        private IEnumerator Fetch()
        {
            StartFrame = Engine.Time.FrameCount;
            Operation = Request!.Send();
            yield return Operation;
            ResumedFrame = Engine.Time.FrameCount;
            Seen = new Snapshot(Operation);
        }
    }

    /// <summary>
    /// The initialisers read the operation once, during construction, so a value that reached the
    /// operation only after the routine resumed would be missing here and fail the test.
    /// </summary>
    private sealed class Snapshot(WebRequestOperation op)
    {
        public bool IsDone { get; } = op.IsDone;

        public WebResultKind? Kind { get; } = op.Kind;

        public int StatusCode { get; } = op.StatusCode;

        public bool IsNetworkError { get; } = op.IsNetworkError;

        public bool IsHttpError { get; } = op.IsHttpError;

        public string? Error { get; } = op.Error;

        public byte[] Bytes { get; } = op.Bytes;

        public string Text { get; } = op.Text;

        public float Progress { get; } = op.Progress;
    }
}
