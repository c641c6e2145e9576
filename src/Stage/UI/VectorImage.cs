using Stage.Resources;
using Stage.Vector;

namespace Stage.UI;

/// <summary>
/// A vector picture in the UI, drawn by the engine's <see cref="Engine.VectorRasterizer"/> at the pixel size the
/// rectangle has on the screen, with some room: the texture is kept until the picture changes or the size leaves
/// that room (grows past it, shrinks well below it, changes shape), so an animated size costs no drawing a frame; without a rasteriser
/// there is no texture (and nothing is logged: the host simply cannot draw vectors).
/// </summary>
public sealed class VectorImage : Graphic
{
    private VectorPicture? _cachedPicture;
    private IVectorRasterizer? _cachedBy;
    private (int Width, int Height) _cachedSize;
    private Texture2D? _texture;

    private const float Headroom = 1.2f;

    /// <summary>Drawn smaller than it was rasterised by up to this factor before it is rasterised again.</summary>
    private const float MaxShrink = 1.5f;

    public VectorPicture? Picture { get; set; }

    /// <summary>The pixel size the picture is drawn at: the rectangle's size on the screen, at least 1 by 1.</summary>
    public (int Width, int Height) PixelSize
    {
        get
        {
            var r = RectTransform.ScreenRect;
            return (Math.Max(1, (int)MathF.Round(r.width)), Math.Max(1, (int)MathF.Round(r.height)));
        }
    }

    /// <summary>The picture drawn at <see cref="PixelSize"/>, or null with no picture or no rasteriser.</summary>
    public Texture2D? Texture
    {
        get
        {
            var rasterizer = Engine.VectorRasterizer;
            if (Picture is not { } picture || rasterizer is null)
            {
                return null;
            }

            var size = PixelSize;
            if (!ReferenceEquals(picture, _cachedPicture) || !Fits(_cachedSize, size) || !ReferenceEquals(rasterizer, _cachedBy))
            {
                // A fifth larger than asked, so a picture that pulses or grows is not drawn afresh every frame.
                _cachedPicture = picture;
                _cachedSize = ((int)MathF.Round(size.Width * Headroom), (int)MathF.Round(size.Height * Headroom));
                _cachedBy = rasterizer;
                _texture = rasterizer.Rasterize(picture, _cachedSize.Width, _cachedSize.Height);
            }

            return _texture;
        }
    }

    // The cached texture serves while it is at least the size asked, not too much larger, and of the same shape.
    private static bool Fits((int Width, int Height) cached, (int Width, int Height) size) =>
        cached.Width >= size.Width && cached.Height >= size.Height
        && cached.Width <= size.Width * MaxShrink && cached.Height <= size.Height * MaxShrink
        && MathF.Abs((cached.Width / (float)cached.Height) - (size.Width / (float)size.Height)) <= 0.03f * size.Width / size.Height;
}
