namespace Veq.ContentBuilder;

/// <summary>One film to make: its output (below the built content), the mural it moves, its length, size and motion.</summary>
public sealed record FilmSource(string Out, string Mural, int Seconds, int LongSide, FilmMotion Motion, bool Still)
{
    public const int DefaultSeconds = 6;
    public const int DefaultLongSide = 480;

    /// <summary>The still beside the film: the same path with ".png".</summary>
    public string StillOut => Path.ChangeExtension(Out, ".png");
}
