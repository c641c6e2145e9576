using System.IO.Compression;
using Stage.App;

namespace Veq.Shell;

/// <summary>
/// Reads a file of the streaming assets: from the expansion file (a zip) when the app runs from one and it holds
/// the entry, else from the streaming-assets folder. Failures come back as a text, never as an exception.
/// </summary>
internal static class StreamingAssets
{
    public const long MaxBytes = TargetDatasetLimit;

    private const long TargetDatasetLimit = 512L * 1024 * 1024;

    public static (byte[]? Bytes, string? Error) Read(AppInfo app, string relativePath)
    {
        if (relativePath.Contains("..", StringComparison.Ordinal) || Path.IsPathRooted(relativePath))
        {
            return (null, "not a relative path inside the streaming assets");
        }

        try
        {
            if (app.ExpansionFilePath is { } obb && File.Exists(obb))
            {
                using var zip = ZipFile.OpenRead(obb);
                if (zip.GetEntry(relativePath) is { } entry)
                {
                    if (entry.Length > MaxBytes)
                    {
                        return (null, "entry too large");
                    }

                    using var stream = entry.Open();
                    using var copy = new MemoryStream();
                    stream.CopyTo(copy);
                    return (copy.ToArray(), null);
                }
            }

            var path = Path.Combine(app.StreamingAssetsPath, relativePath);
            if (!File.Exists(path))
            {
                return (null, "file not found");
            }

            return new FileInfo(path).Length > MaxBytes ? (null, "file too large") : (File.ReadAllBytes(path), null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            return (null, e.Message);
        }
    }
}
