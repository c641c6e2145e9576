using OpenCvSharp;
using Stage.Logging;
using Stage.Resources;

namespace Stage.Ar.Vision;

/// <summary>Opens a file as the camera: a still picture or a video, told apart by extension and then by content.</summary>
public static class CameraFileSource
{
    private static readonly string[] PictureExtensions = [".png", ".jpg", ".jpeg", ".bmp", ".webp", ".tif", ".tiff"];
    private static readonly string[] VideoExtensions = [".mp4", ".avi", ".mov", ".mkv", ".webm", ".m4v"];

    /// <summary>The source for the file, or null with one error line when it is missing or cannot be read.</summary>
    public static ICameraSource? Open(string path, Log log, CameraCalibration? calibration = null)
    {
        ArgumentNullException.ThrowIfNull(log);
        VisionThreads.UseOne();
        if (!File.Exists(path))
        {
            log.Error($"Camera file '{path}' does not exist.");
            return null;
        }

        return IsPictureFile(path) ? OpenPicture(path, log, calibration) : VideoFileSource.Open(path, log, calibration);
    }

    /// <summary>A still picture decoded through OpenCV; null with one error line when it cannot be.</summary>
    public static StillImageSource? OpenPicture(string path, Log log, CameraCalibration? calibration = null)
    {
        ArgumentNullException.ThrowIfNull(log);
        VisionThreads.UseOne();
        Texture2D? picture = null;
        try
        {
            using var mat = Cv2.ImRead(path, ImreadModes.Color);
            picture = FrameConverter.ToTexture(mat, Path.GetFileName(path));
        }
        catch (OpenCVException)
        {
            // Reported below like any other picture that does not decode.
        }

        if (picture is null)
        {
            log.Error($"Camera picture '{path}' cannot be decoded.");
            return null;
        }

        return new StillImageSource(picture, CameraCalibration.Resolve(calibration, picture.Width, picture.Height));
    }

    /// <summary>True for a picture file: by its extension, or for an unknown one by its first bytes (PNG, JPEG, BMP).</summary>
    public static bool IsPictureFile(string path)
    {
        var extension = Path.GetExtension(path);
        if (PictureExtensions.Contains(extension, StringComparer.OrdinalIgnoreCase))
        {
            return true;
        }

        if (VideoExtensions.Contains(extension, StringComparer.OrdinalIgnoreCase))
        {
            return false;
        }

        Span<byte> head = stackalloc byte[8];
        int read;
        try
        {
            using var file = File.OpenRead(path);
            read = file.ReadAtLeast(head, head.Length, throwOnEndOfStream: false);
        }
        catch (IOException)
        {
            return false;
        }

        head = head[..read];
        return head.StartsWith((ReadOnlySpan<byte>)[0x89, (byte)'P', (byte)'N', (byte)'G'])
            || head.StartsWith((ReadOnlySpan<byte>)[0xFF, 0xD8, 0xFF])
            || head.StartsWith("BM"u8);
    }
}
