using Stage.Resources;
using Stage.Vector;

namespace Stage.UI;

/// <summary>
/// A vector picture in the UI, drawn by the engine's <see cref="Engine.VectorRasterizer"/> at the pixel size the
/// rectangle has on the screen. The texture is kept until the picture or that size changes; without a rasteriser
/// there is no texture (and nothing is logged: the host simply cannot draw vectors).
/// </summary>
public sealed class VectorImage : Graphic
{
    private VectorPicture? _cachedPicture;
    private IVectorRasterizer? _cachedBy;
    private (int Width, int Height) _cachedSize;
    private Texture2D? _texture;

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
            if (!ReferenceEquals(picture, _cachedPicture) || size != _cachedSize || !ReferenceEquals(rasterizer, _cachedBy))
            {
                _cachedPicture = picture;
                _cachedSize = size;
                _cachedBy = rasterizer;
                _texture = rasterizer.Rasterize(picture, size.Width, size.Height);
            }

            return _texture;
        }
    }
}
