using Stage.Core;

namespace Stage.Resources;

/// <summary>
/// A picture in memory: RGBA8 pixels, rows top-down (row 0 is the top of the picture, and y = 0 in
/// <see cref="GetPixel"/> and <see cref="SetPixel"/> is that row). <see cref="Version"/> goes up with every change,
/// so a backend knows when to upload the pixels again.
/// </summary>
public sealed class Texture2D
{
    /// <summary>A new texture of transparent black pixels, for pictures made at run time.</summary>
    public Texture2D(int width, int height)
        : this(string.Empty, width, height, new byte[checked(Area(width, height) * 4)])
    {
    }

    internal Texture2D(string name, int width, int height, byte[] pixels)
    {
        if ((long)Area(width, height) * 4 != pixels.Length)
        {
            throw new ArgumentException($"{width}x{height} RGBA pixels need {(long)width * height * 4} bytes, not {pixels.Length}.", nameof(pixels));
        }

        Name = name;
        Width = width;
        Height = height;
        Pixels = pixels;
    }

    private Texture2D(string name, int width, int height, Func<Texture2D?> source)
    {
        _ = Area(width, height);
        Name = name;
        Width = width;
        Height = height;
        Pixels = [];
        KeepPixels = false;
        PixelSource = source;
    }

    public string Name { get; set; }

    /// <summary>
    /// A picture only drawn whose pixels are made when the drawing backend wants them: it calls
    /// <paramref name="source"/> (on a worker, any thread) for the whole picture at this size, keeps a copy at the
    /// size it is drawn and lets it go again when it is drawn small or not at all. It holds no pixels itself.
    /// </summary>
    public static Texture2D OnDemand(string name, int width, int height, Func<Texture2D?> source)
    {
        ArgumentNullException.ThrowIfNull(source);
        return new Texture2D(name, width, height, source);
    }

    /// <summary>Where an on-demand texture's pixels come from (<see cref="OnDemand"/>); null for one holding its own.</summary>
    public Func<Texture2D?>? PixelSource { get; }

    /// <summary>A texture from the bytes of a PNG file, or null when they are not a PNG this engine can read.</summary>
    public static Texture2D? FromPng(ReadOnlySpan<byte> png, string name = "")
    {
        try
        {
            return PngDecoder.Decode(png, name);
        }
        catch (Exception e) when (e is InvalidDataException or ArgumentException or OverflowException)
        {
            return null;
        }
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>
    /// Width × height × 4 bytes: R, G, B, A of each pixel, row by row from the top. Call <see cref="Apply"/> after
    /// writing to it. Empty once the pixels were let go (<see cref="KeepPixels"/>).
    /// </summary>
    public byte[] Pixels { get; private set; }

    /// <summary>
    /// True (the default) keeps the pixels for as long as the texture lives. False marks a picture that is only
    /// drawn: once the drawing backend holds its own copy it lets these go (<see cref="ReleasePixels"/>), and
    /// keeps that copy until it shuts down, for it could not be made again.
    /// </summary>
    public bool KeepPixels { get; set; } = true;

    /// <summary>False once the pixels were let go.</summary>
    public bool HasPixels => Pixels.Length > 0;

    /// <summary>Goes up by one with every change of the pixels.</summary>
    public int Version { get; private set; }

    public TextureWrapMode WrapMode { get; set; } = TextureWrapMode.Repeat;

    public FilterMode FilterMode { get; set; } = FilterMode.Bilinear;

    /// <summary>
    /// The pixel at (x, y), x from the left, y from the top; coordinates outside are clamped to the edge.
    /// Transparent black once the pixels were let go.
    /// </summary>
    public Color GetPixel(int x, int y)
    {
        if (!HasPixels)
        {
            return default;
        }

        var i = Offset(Math.Clamp(x, 0, Width - 1), Math.Clamp(y, 0, Height - 1));
        return new Color(Pixels[i] / 255f, Pixels[i + 1] / 255f, Pixels[i + 2] / 255f, Pixels[i + 3] / 255f);
    }

    /// <summary>Sets the pixel at (x, y); a point outside the texture, or any once the pixels were let go, is ignored.</summary>
    public void SetPixel(int x, int y, Color color)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height || !HasPixels)
        {
            return;
        }

        var i = Offset(x, y);
        Pixels[i] = ToByte(color.r);
        Pixels[i + 1] = ToByte(color.g);
        Pixels[i + 2] = ToByte(color.b);
        Pixels[i + 3] = ToByte(color.a);
        Version++;
    }

    /// <summary>Marks the pixels as changed after writing to <see cref="Pixels"/> directly.</summary>
    public void Apply() => Version++;

    /// <summary>Lets the pixels go, when <see cref="KeepPixels"/> is false; the drawing backend calls it once it holds a copy.</summary>
    public void ReleasePixels()
    {
        if (!KeepPixels)
        {
            Pixels = [];
        }
    }

    public override string ToString() => $"{Name} ({Width}x{Height})";

    private static int Area(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        return checked(width * height);
    }

    private static byte ToByte(float channel) => (byte)Math.Clamp(MathF.Round(channel * 255f), 0f, 255f);

    private int Offset(int x, int y) => ((y * Width) + x) * 4;
}
