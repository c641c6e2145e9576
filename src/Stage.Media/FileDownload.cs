using Stage.Content;
using Stage.Core;

namespace Stage.Media;

/// <summary>
/// Fetches its URL into the persistent-data folder under its file name (or the URL's last path segment). The
/// body streams into "NAME.part" and is renamed into place only when complete, so a cut download never leaves a
/// file that looks finished; a cut one is resumed where it stopped, in this download or the next (see
/// <see cref="FilmTransfer"/>). The file name comes from content: one with a folder in it is refused. When the
/// content is signed (the download manager's catalogue check is set), a film the signed catalogue does not list is
/// refused before its body is fetched, and one is kept only when its SHA-256 is the catalogue's. The transfer runs
/// in the background; the component collects the result on the main thread each frame.
/// </summary>
public sealed class FileDownload : Behaviour
{
    public const long DefaultMaxBytes = 512L * 1024 * 1024;

    private FilmTransfer? _transfer;
    private Task<string?>? _running;
    private Action? _cancel;
    private bool _saidWaiting;
    private string _target = string.Empty;

    public string url { get; set; } = string.Empty;

    /// <summary>The name to store under; empty for the URL's last path segment.</summary>
    public string fileName { get; set; } = string.Empty;

    /// <summary>Larger bodies fail the download.</summary>
    public long maxBytes { get; set; } = DefaultMaxBytes;

    public DownloadState State { get; private set; } = DownloadState.Idle;

    /// <summary>0 to 1 while downloading; 1 once done.</summary>
    public float Progress => State switch
    {
        DownloadState.Done => 1f,
        DownloadState.Downloading => Math.Min(_transfer?.Fraction ?? 0f, 0.99f),
        _ => 0f,
    };

    /// <summary>What went wrong, when <see cref="State"/> is <see cref="DownloadState.Failed"/>.</summary>
    public string? Error { get; private set; }

    /// <summary>The full path of the stored file (set once a download has started).</summary>
    public string FilePath => _target;

    /// <summary>The name the file is stored under: <see cref="fileName"/>, or the URL's last path segment.</summary>
    public string TargetName
    {
        get
        {
            if (!string.IsNullOrEmpty(fileName))
            {
                return fileName;
            }

            return Uri.TryCreate(url, UriKind.Absolute, out var uri) ? Uri.UnescapeDataString(uri.Segments[^1]) : string.Empty;
        }
    }

    /// <summary>A name that stays inside its folder: no separators, not "." or "..", no invalid characters.</summary>
    public static bool IsPlainFileName(string name) =>
        name.Length > 0 && name != "." && name != ".." && name.IndexOfAny(['/', '\\']) < 0 &&
        name.IndexOfAny(Path.GetInvalidFileNameChars()) < 0;

    /// <summary>Starts the download; does nothing while one runs. A refused name or URL fails at once with one error.</summary>
    public void StartDownload()
    {
        if (State == DownloadState.Downloading)
        {
            return;
        }

        var name = TargetName;
        if (!IsPlainFileName(name))
        {
            Fail($"the file name '{name}' must be a plain file name");
            return;
        }

        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Fail($"the URL '{url}' is not an http or https address");
            return;
        }

        _target = Path.Combine(Engine.Application.PersistentDataPath, name);
        Error = null;
        State = DownloadState.Downloading;
        // Cancelled, never disposed: the transfer may still be listening on it as it winds down.
        var stop = new CancellationTokenSource();
        _cancel = stop.Cancel;
        _transfer = new FilmTransfer(uri, _target, Math.Max(0, maxBytes), Engine.AssetBundles.Settings);
        var transfer = _transfer;
        _saidWaiting = false;
        _running = Task.Run(() => transfer.RunAsync(stop.Token));
    }

    /// <summary>Stops a running download; nothing is put in place (what came so far is resumed by the next start).</summary>
    public void Abort()
    {
        if (State == DownloadState.Downloading)
        {
            Stop();
            Fail("aborted");
        }
    }

    protected override void Update() => Collect();

    protected override void OnDetached() => Stop();

    private void Stop()
    {
        _cancel?.Invoke();
        _cancel = null;
        _running = null;
    }

    private void Collect()
    {
        if (State == DownloadState.Downloading && !_saidWaiting && _transfer is { IsWaiting: true })
        {
            _saidWaiting = true;
            Engine.Log.Info($"FileDownload: {TargetName} is being downloaded by another viewer; waiting for it.");
        }

        if (State != DownloadState.Downloading || _running is not { IsCompleted: true } done)
        {
            return;
        }

        var problem = done.IsCompletedSuccessfully ? done.Result : done.Exception?.GetBaseException().Message ?? "it was stopped";
        Stop();
        if (problem is null)
        {
            State = DownloadState.Done;
        }
        else
        {
            Fail(problem);
        }
    }

    private void Fail(string reason)
    {
        Error = reason;
        State = DownloadState.Failed;
        Engine.Log.Error($"FileDownload: {Name} could not download {TargetName}: {reason}.");
    }
}
