using Stage.Content;
using Stage.Resources;

namespace Stage.Media;

/// <summary>
/// Turns a video file or URL into frames. The player owns the clock; the decoder only answers what is asked.
/// </summary>
public interface IVideoDecoder
{
    /// <summary>Opens a resolved path or URL; null when it cannot be opened (then <paramref name="error"/> says why).</summary>
    VideoInfo? Open(string source, out string? error);

    /// <summary>
    /// Opens a film that lies inside a larger file (a stored film in its cached pack). A decoder that reads only
    /// whole files takes a range only when it is the whole file.
    /// </summary>
    VideoInfo? Open(FileRange film, out string? error)
    {
        if (film.Problem() is { } problem)
        {
            error = problem;
            return null;
        }

        if (film.Offset == 0 && new FileInfo(film.File).Length == film.Length)
        {
            return Open(film.File, out error);
        }

        error = "this decoder reads whole files only";
        return null;
    }

    /// <summary>
    /// Writes the frame shown at <paramref name="seconds"/> into <paramref name="target"/> (RGBA, top row first);
    /// false when there is none, or none newer than the one written last (the surface then keeps showing that).
    /// A decoder on its own clock (<see cref="IClockedDecoder"/>) ignores <paramref name="seconds"/>.
    /// </summary>
    bool ReadFrame(double seconds, Texture2D target);

    void Close();
}
