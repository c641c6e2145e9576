using Raylib_cs;
using Stage.Logging;

namespace Stage.Desktop.Fonts;

/// <summary>
/// The bundled UI font (DejaVu Sans, regular, bold, oblique and bold oblique) rasterised by Raylib with the
/// characters of Latin-1, Latin Extended-A and common punctuation, at a few sizes: text is drawn from the smallest
/// raster at least as large as asked, scaled down. Faces load on first use (a window must be open). A font file that
/// is missing or unreadable is one error line; bold and oblique then fall back to regular, and regular to Raylib's
/// built-in font, so text still shows.
/// </summary>
public sealed class FontLibrary : IDisposable
{
    public const string RegularFile = "DejaVuSans.ttf";
    public const string BoldFile = "DejaVuSans-Bold.ttf";
    public const string ItalicFile = "DejaVuSans-Oblique.ttf";
    public const string BoldItalicFile = "DejaVuSans-BoldOblique.ttf";

    /// <summary>The raster sizes in pixels.</summary>
    public static readonly int[] Sizes = [16, 32, 64, 128];

    private static readonly int[] Codepoints = BuildCodepoints();

    private readonly Log _log;
    private readonly Dictionary<(string File, int Size), FontFace> _faces = new();
    private readonly HashSet<string> _broken = new(StringComparer.Ordinal);
    private FontFace? _fallback;

    public FontLibrary(Log log, string? folder = null)
    {
        _log = log;
        Folder = folder ?? Path.Combine(AppContext.BaseDirectory, "fonts");
    }

    public string Folder { get; }

    /// <summary>How many characters each raster holds.</summary>
    public static int CodepointCount => Codepoints.Length;

    /// <summary>The face to draw a style at a pixel size.</summary>
    public FontFace Get(bool bold, bool italic, float pixelSize)
    {
        var size = RasterSize(pixelSize);
        var file = (bold, italic) switch
        {
            (true, true) => BoldItalicFile,
            (true, false) => BoldFile,
            (false, true) => ItalicFile,
            _ => RegularFile,
        };

        return Load(file, size) ?? (file != RegularFile ? Load(RegularFile, size) : null) ?? Fallback();
    }

    /// <summary>The smallest raster size at least as large as a pixel size (the largest for bigger text).</summary>
    public static int RasterSize(float pixelSize)
    {
        foreach (var s in Sizes)
        {
            if (pixelSize <= s)
            {
                return s;
            }
        }

        return Sizes[^1];
    }

    public void Dispose()
    {
        foreach (var face in _faces.Values)
        {
            Raylib.UnloadFont(face.Font);
        }

        _faces.Clear();
    }

    private FontFace? Load(string file, int size)
    {
        if (_faces.TryGetValue((file, size), out var face))
        {
            return face;
        }

        if (_broken.Contains(file))
        {
            return null;
        }

        var path = Path.Combine(Folder, file);
        if (!File.Exists(path))
        {
            return Broken(file, $"Font file '{path}' is missing; text is drawn with {(file == RegularFile ? "the built-in font" : "the regular face")}.");
        }

        var font = Raylib.LoadFontEx(path, size, Codepoints, Codepoints.Length);
        if (font.GlyphCount == 0 || font.Texture.Id == Raylib.GetFontDefault().Texture.Id)
        {
            return Broken(file, $"Font file '{path}' could not be read; text is drawn with {(file == RegularFile ? "the built-in font" : "the regular face")}.");
        }

        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        face = new FontFace(font, isFallback: false);
        _faces[(file, size)] = face;
        return face;
    }

    private FontFace? Broken(string file, string message)
    {
        _broken.Add(file);
        _log.Error(message);
        return null;
    }

    private FontFace Fallback() => _fallback ??= new FontFace(Raylib.GetFontDefault(), isFallback: true);

    private static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (var c = 0x20; c <= 0x7E; c++)
        {
            list.Add(c);
        }

        // Latin-1 Supplement and Latin Extended-A: the accented letters of the city's languages.
        for (var c = 0xA0; c <= 0x17F; c++)
        {
            list.Add(c);
        }

        // Dashes, curly quotes, bullet, ellipsis, euro.
        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201A, 0x201C, 0x201D, 0x201E, 0x2022, 0x2026, 0x20AC]);
        return [.. list];
    }
}
