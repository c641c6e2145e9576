using SkiaSharp;
using Stage.Logging;
using Stage.Resources;
using Svg.Skia;

namespace Stage.Vector;

/// <summary>
/// Draws SVG pictures with Skia: scaled to fit the asked size keeping their aspect ratio, centred, on a transparent
/// field. The text is checked first (<see cref="VectorPictures.Check"/>), so Skia never meets a DTD, an entity or
/// a link to a file; pictures that cannot be drawn give null and one error line.
/// </summary>
public sealed class SkiaVectorRasterizer : IVectorRasterizer
{
    /// <summary>The largest texture side drawn.</summary>
    public const int MaxSide = 4096;

    private readonly Log _log;

    public SkiaVectorRasterizer(Log log)
    {
        ArgumentNullException.ThrowIfNull(log);
        _log = log;
    }

    /// <summary>Plugs a rasteriser into an engine, for the host to call at start-up.</summary>
    public static SkiaVectorRasterizer Install(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var rasterizer = new SkiaVectorRasterizer(engine.Log);
        engine.VectorRasterizer = rasterizer;
        return rasterizer;
    }

    public Texture2D? Rasterize(VectorPicture picture, int width, int height)
    {
        ArgumentNullException.ThrowIfNull(picture);
        if (width < 1 || height < 1 || width > MaxSide || height > MaxSide)
        {
            return Fail(picture, $"{width}x{height} is outside 1 to {MaxSide} pixels a side");
        }

        if (VectorPictures.Check(picture.SvgText) is { } problem)
        {
            return Fail(picture, problem);
        }

        try
        {
            using var svg = new SKSvg();
            using var text = new MemoryStream(System.Text.Encoding.UTF8.GetBytes(picture.SvgText));
            if (svg.Load(text) is not { } drawing)
            {
                return Fail(picture, "the SVG could not be read");
            }

            var bounds = drawing.CullRect;
            if (!(bounds.Width > 0 && bounds.Height > 0))
            {
                return Fail(picture, "it has no size");
            }

            return Draw(picture.Name, drawing, bounds, width, height);
        }
        catch (Exception e)
        {
            // A broken picture from a content pack must not stop the frame.
            return Fail(picture, $"{e.GetType().Name}: {e.Message}");
        }
    }

    private static Texture2D Draw(string name, SKPicture drawing, SKRect bounds, int width, int height)
    {
        var scale = Math.Min(width / bounds.Width, height / bounds.Height);
        using var surface = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var canvas = new SKCanvas(surface))
        {
            canvas.Clear(SKColors.Transparent);
            canvas.Translate((width - (bounds.Width * scale)) / 2, (height - (bounds.Height * scale)) / 2);
            canvas.Scale(scale);
            canvas.Translate(-bounds.Left, -bounds.Top);
            canvas.DrawPicture(drawing);
            canvas.Flush();
        }

        // Textures hold straight (not premultiplied) alpha, rows from the top, as Skia does.
        using var straight = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        using (var source = surface.PeekPixels())
        using (var target = straight.PeekPixels())
        {
            source.ReadPixels(target);
        }

        var texture = new Texture2D(width, height) { Name = name };
        var rowBytes = width * 4;
        var pixels = straight.GetPixelSpan();
        for (var y = 0; y < height; y++)
        {
            pixels.Slice(y * straight.RowBytes, rowBytes).CopyTo(texture.Pixels.AsSpan(y * rowBytes, rowBytes));
        }

        texture.Apply();
        return texture;
    }

    private Texture2D? Fail(VectorPicture picture, string reason)
    {
        _log.Error($"Vector picture '{picture.Name}' could not be drawn: {reason}.");
        return null;
    }
}
