using System.Security.Cryptography;
using Stage.Content;
using Stage.Core;
using Stage.Web;

namespace Stage.Media;

/// <summary>
/// Fetches its URL into the persistent-data folder under its file name (or the URL's last path segment). The
/// body goes to a temporary file first and is renamed into place only when complete, so a cut download never
/// leaves a file that looks finished. The file name comes from content: one with a folder in it is refused.
/// When the content is signed (the download manager's catalogue check is set), the body is written only once the
/// signed catalogue lists the URL with the body's SHA-256; otherwise nothing is written and the download fails.
/// The transfer and the check run in the background; the component collects the result on the main thread each frame.
/// </summary>
public sealed class FileDownload : Behaviour
{
    public const long DefaultMaxBytes = 512L * 1024 * 1024;

    private WebRequestOperation? _operation;
    private Task<CatalogueVerdict>? _check;
    private byte[]? _checked;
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
        DownloadState.Downloading => _check is not null ? 0.99f : _operation?.Progress is { } p ? Math.Min(p, 0.99f) : 0f,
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

        var folder = Engine.Application.PersistentDataPath;
        _target = Path.Combine(folder, name);
        Error = null;
        _check = null;
        _checked = null;
        State = DownloadState.Downloading;
        var request = WebRequest.Get(url);
        request.MaxBodyBytes = Math.Max(0, maxBytes);
        _operation = request.Send();
    }

    /// <summary>Stops a running download; nothing is written.</summary>
    public void Abort()
    {
        if (State == DownloadState.Downloading)
        {
            _operation?.Abort();
            _operation = null;
            _check = null;
            _checked = null;
            Fail("aborted");
        }
    }

    protected override void Update() => Collect();

    protected override void OnDetached() => _operation?.Abort();

    private void Collect()
    {
        if (State == DownloadState.Downloading && _check is not null)
        {
            CollectCheck();
            return;
        }

        if (State != DownloadState.Downloading || _operation is not { IsDone: true } op)
        {
            return;
        }

        _operation = null;
        if (op.Result is not { IsSuccess: true } result)
        {
            Fail(op.Error ?? "the request failed");
            return;
        }

        if (Engine.AssetBundles.Settings.Catalogue is { } catalogue)
        {
            var bytes = result.Bytes;
            var uri = new Uri(op.Url);
            _checked = bytes;
            _check = Task.Run(() => catalogue.CheckAsync(uri, Convert.ToHexStringLower(SHA256.HashData(bytes))));
            return;
        }

        Store(result.Bytes);
    }

    private void CollectCheck()
    {
        if (_check is not { IsCompleted: true } check)
        {
            return;
        }

        var bytes = _checked!;
        _check = null;
        _checked = null;
        var verdict = check.IsCompletedSuccessfully ? check.Result : CatalogueVerdict.Refused("the signed content catalogue could not be consulted");
        if (verdict.IsAccepted)
        {
            Store(bytes);
        }
        else
        {
            Fail(verdict.Problem!);
        }
    }

    private void Store(byte[] bytes)
    {
        var temp = _target + "." + Guid.NewGuid().ToString("N") + ".part";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(_target)!);
            File.WriteAllBytes(temp, bytes);
            File.Move(temp, _target, overwrite: true);
            State = DownloadState.Done;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TryDelete(temp);
            Fail(e.Message);
        }
    }

    private void Fail(string reason)
    {
        Error = reason;
        State = DownloadState.Failed;
        Engine.Log.Error($"FileDownload: {Name} could not download {TargetName}: {reason}.");
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A leftover temporary file is never taken for the real one.
        }
    }
}
