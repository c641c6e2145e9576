namespace Stage.Media;

/// <summary>
/// A decoder that plays on its own clock, in real time (a native player with its own threads). The player then
/// tells it to play, pause and seek, and follows its position instead of counting engine time. Every call returns
/// at once: the decoder does the work in the background and reports what happened through the properties, which
/// are read on the main thread once a frame.
/// </summary>
public interface IClockedDecoder : IVideoDecoder
{
    /// <summary>Whether the next open plays over and over; set before <see cref="IVideoDecoder.Open(string, out string?)"/>.</summary>
    bool Loop { get; set; }

    void Play();

    void Pause();

    void Seek(double seconds);

    /// <summary>0 to 1, 0 for silence; the film's sound follows it.</summary>
    void SetVolume(float volume);

    /// <summary>Seconds into the open film, as far as it has played.</summary>
    double PositionSeconds { get; }

    /// <summary>The length once known (often only after playing starts).</summary>
    double? DurationSeconds { get; }

    /// <summary>The size of the frames, 0 until the first frame's format is known.</summary>
    int FrameWidth { get; }

    int FrameHeight { get; }

    /// <summary>True once a film that does not loop has played to its end.</summary>
    bool HasEnded { get; }

    /// <summary>Why the open film stopped for good (it could not be read or decoded); null while all is well.</summary>
    string? Failure { get; }
}
