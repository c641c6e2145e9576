using Raylib_cs;
using Stage.Desktop.Textures;
using Stage.Logging;
using Texture2D = Stage.Resources.Texture2D;

namespace Stage.Desktop.Capture;

/// <summary>
/// Reads the drawn frame back: call it once the frame is drawn and before it is presented (an end-of-frame routine).
/// Files are PNG or JPG by extension, written to a temporary file in the same folder and then renamed, so a reader
/// never sees half a picture.
/// </summary>
public sealed class ScreenCapture
{
    private readonly Log _log;

    public ScreenCapture(Log log) => _log = log;

    /// <summary>The frame as a texture, rows top-down like every engine texture.</summary>
    public unsafe Texture2D CaptureFrame()
    {
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            if (image.Format != PixelFormat.UncompressedR8G8B8A8)
            {
                Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            }

            var tex = new Texture2D(image.Width, image.Height) { Name = "Screen capture" };
            new ReadOnlySpan<byte>(image.Data, tex.Pixels.Length).CopyTo(tex.Pixels);
            tex.Apply();
            return tex;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>Captures the frame and writes it; the texture, or null (one error line) when the file could not be written.</summary>
    public Texture2D? CaptureToFile(string folder, string fileName)
    {
        var tex = CaptureFrame();
        return Save(tex, folder, fileName) ? tex : null;
    }

    /// <summary>Writes a texture as PNG or JPG by the name's extension; false (one error line) when it cannot.</summary>
    public unsafe bool Save(Texture2D texture, string folder, string fileName)
    {
        var path = CapturePath.Resolve(folder, fileName, out var problem);
        if (path is null)
        {
            _log.Error($"Cannot save the capture: {problem}.");
            return false;
        }

        var dir = Path.GetDirectoryName(path)!;
        // Raylib picks the format by the extension, so the temporary name keeps it.
        var temp = Path.Combine(dir, "." + Guid.NewGuid().ToString("N") + Path.GetExtension(path));
        try
        {
            Directory.CreateDirectory(dir);
            bool written;
            fixed (byte* p = texture.Pixels)
            {
                var image = ImageView.Over(p, texture.Width, texture.Height);
                written = Raylib.ExportImage(image, temp);
            }

            if (!written)
            {
                _log.Error($"Cannot save the capture to '{path}': the picture could not be encoded.");
                return false;
            }

            File.Move(temp, path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Error($"Cannot save the capture to '{path}': {e.Message}");
            return false;
        }
        finally
        {
            if (File.Exists(temp))
            {
                File.Delete(temp);
            }
        }
    }
}
