using System.Globalization;
using Stage.Content;

namespace Stage.Ar.Vision;

/// <summary>
/// How an OpenCV capture, which opens only by name, is given a film that lies inside a larger file (a stored film in
/// its cached pack): FFmpeg's subfile reader, which reads just those bytes of the file.
/// </summary>
public static class FilmAddress
{
    public static string For(FileRange film) =>
        string.Create(CultureInfo.InvariantCulture, $"subfile,,start,{film.Offset},end,{film.End},,:file:{Path.GetFullPath(film.File)}");
}
