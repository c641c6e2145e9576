using System.Numerics;
using Stage.Resources;

namespace Stage.Render;

/// <summary>
/// Which part of a picture fills a view without distortion: the largest centred crop of the view's aspect. The
/// camera image is drawn with it, and the AR camera's projection is made from the same crop, so content laid over
/// the image stays on what it belongs to at any window shape.
/// </summary>
public static class CoverFit
{
    public static Rect Source(int imageWidth, int imageHeight, int viewWidth, int viewHeight)
    {
        if (imageWidth <= 0 || imageHeight <= 0 || viewWidth <= 0 || viewHeight <= 0)
        {
            return new Rect(0, 0, Math.Max(0, imageWidth), Math.Max(0, imageHeight));
        }

        var viewAspect = (double)viewWidth / viewHeight;
        var imageAspect = (double)imageWidth / imageHeight;
        if (imageAspect > viewAspect)
        {
            var w = imageHeight * viewAspect;
            return new Rect((float)((imageWidth - w) / 2), 0, (float)w, imageHeight);
        }

        var h = imageWidth / viewAspect;
        return new Rect(0, (float)((imageHeight - h) / 2), imageWidth, (float)h);
    }

    /// <summary>Where a picture pixel lands in the view the crop is drawn over.</summary>
    public static Vector2 ToView(Vector2 picture, Rect source, int viewWidth, int viewHeight) =>
        new((picture.X - source.x) * viewWidth / source.width, (picture.Y - source.y) * viewHeight / source.height);
}
