using Stage.Content;
using Stage.Resources;

namespace Stage.Media;

/// <summary>
/// The decoder until films are decoded: it opens any URL, any existing file and any range a file holds, draws no frames and knows no
/// length unless one is given, so a player on it keeps its state and clock exactly as with real films.
/// </summary>
public sealed class NullVideoDecoder : IVideoDecoder
{
    public NullVideoDecoder(double? durationSeconds = null) => DurationSeconds = durationSeconds;

    /// <summary>The length every opened video reports; null for unknown (the video then never ends).</summary>
    public double? DurationSeconds { get; set; }

    /// <summary>The sources opened so far, in order.</summary>
    public List<string> Opened { get; } = new();

    public VideoInfo? Open(string source, out string? error)
    {
        if (!VideoPaths.IsUrl(source) && !File.Exists(source))
        {
            error = "no such file";
            return null;
        }

        Opened.Add(source);
        error = null;
        return new VideoInfo(DurationSeconds, 0, 0);
    }

    public VideoInfo? Open(FileRange film, out string? error)
    {
        if (film.Problem() is { } problem)
        {
            error = problem;
            return null;
        }

        Opened.Add(film.ToString());
        error = null;
        return new VideoInfo(DurationSeconds, 0, 0);
    }

    public bool ReadFrame(double seconds, Texture2D target) => false;

    public void Close()
    {
    }
}
