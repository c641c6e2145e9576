using Stage.Resources;

namespace Stage.Media;

/// <summary>
/// Turns a video file or URL into frames. The player owns the clock; the decoder only answers what is asked.
/// </summary>
public interface IVideoDecoder
{
    /// <summary>Opens a resolved path or URL; null when it cannot be opened (then <paramref name="error"/> says why).</summary>
    VideoInfo? Open(string source, out string? error);

    /// <summary>Writes the frame shown at <paramref name="seconds"/> into <paramref name="target"/>; false when there is none.</summary>
    bool ReadFrame(double seconds, Texture2D target);

    void Close();
}
