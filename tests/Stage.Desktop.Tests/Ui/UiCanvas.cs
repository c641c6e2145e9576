using Stage.Resources;
using Stage.UI;

namespace Stage.Desktop.Tests;

/// <summary>
/// A canvas in the shared window's engine with helpers to place rectangles by screen pixels, draw a frame and read
/// it back. Disposing destroys what it made, so the next test starts from an empty screen.
/// </summary>
internal sealed class UiCanvas : IDisposable
{
    private readonly WindowFixture _w;

    public UiCanvas(WindowFixture w, float scale = 1f)
    {
        _w = w;
        _w.Host.Background.Texture = null;
        _w.Host.Background.Color = Color.Black;
        _w.Host.RunFrame();
        Canvas = new SceneObject(w.Engine, "Test Canvas").AddComponent<Canvas>();
        Canvas.ScaleFactor = scale;
    }

    public Canvas Canvas { get; }

    /// <summary>A rectangle whose top-left corner is at (x, y) of its parent's top-left, in canvas units, y down.</summary>
    public RectTransform Place(string name, Component parent, float x, float y, float width, float height)
    {
        var rt = new SceneObject(_w.Engine, name, parent.Transform).AddComponent<RectTransform>();
        rt.AnchorMin = rt.AnchorMax = new System.Numerics.Vector2(0, 1);
        rt.Pivot = new System.Numerics.Vector2(0, 1);
        rt.SizeDelta = new System.Numerics.Vector2(width, height);
        rt.AnchoredPosition = new System.Numerics.Vector2(x, -y);
        return rt;
    }

    public Image Block(string name, Component parent, float x, float y, float width, float height, Color color)
    {
        var image = Place(name, parent, x, y, width, height).SceneObject.AddComponent<Image>();
        image.Color = color;
        return image;
    }

    /// <summary>Draws a frame and reads it back at its end, as the snapshot does; <paramref name="also"/> runs then too.</summary>
    public Texture2D Capture(Action? also = null)
    {
        Texture2D? shot = null;
        var capturer = new SceneObject(_w.Engine, "capturer").AddComponent<EndOfFrameCapture>();
        capturer.Capture = () =>
        {
            shot = _w.Host.Capture.CaptureFrame();
            also?.Invoke();
        };
        _w.Host.RunFrame();
        _w.Host.RunFrame();
        EngineObject.Destroy(capturer.SceneObject);
        return shot ?? throw new InvalidOperationException("no frame was captured");
    }

    public void Dispose()
    {
        EngineObject.Destroy(Canvas.SceneObject);
        _w.Host.RunFrame();
    }

    public static void AssertNear(Color expected, Color actual, float tolerance = 3f / 255f) =>
        Assert.True(
            Math.Abs(expected.r - actual.r) <= tolerance && Math.Abs(expected.g - actual.g) <= tolerance && Math.Abs(expected.b - actual.b) <= tolerance,
            $"expected {expected}, got {actual}");

    /// <summary>Pixels in a screen rectangle that are not the black background.</summary>
    public static int Lit(Texture2D shot, int x0, int y0, int x1, int y1, Func<Color, bool>? match = null)
    {
        var n = 0;
        for (var y = Math.Max(0, y0); y < Math.Min(shot.Height, y1); y++)
        {
            for (var x = Math.Max(0, x0); x < Math.Min(shot.Width, x1); x++)
            {
                var c = shot.GetPixel(x, y);
                if (match?.Invoke(c) ?? (c.r + c.g + c.b > 0.1f))
                {
                    n++;
                }
            }
        }

        return n;
    }
}
