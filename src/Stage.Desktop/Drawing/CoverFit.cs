namespace Stage.Desktop;

/// <summary>Which part of a picture fills a view without distortion: the largest centred crop of the view's aspect.</summary>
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
}
