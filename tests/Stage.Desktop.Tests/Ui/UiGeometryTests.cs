using Stage.Desktop.Drawing.Gui;
using Stage.Desktop.Drawing.Ui;
using Stage.Resources;
using Stage.UI;

namespace Stage.Desktop.Tests;

/// <summary>Fill polygons, clip intersections, corner maps and slider thumbs: the arithmetic under the drawing.</summary>
public sealed class UiGeometryTests
{
    // A radial fill sweeps an angle, so its area is the angle's share only at the corners and the edge middles:
    // 36 degrees past the top covers tan(36)/8 of the square.
    [Theory]
    [InlineData(FillMethod.Horizontal, 0.3f, 0.3f)]
    [InlineData(FillMethod.Vertical, 0.7f, 0.7f)]
    [InlineData(FillMethod.Radial360, 0.1f, 0.0908178f)]
    [InlineData(FillMethod.Radial360, 0.125f, 0.125f)]
    [InlineData(FillMethod.Radial360, 0.25f, 0.25f)]
    [InlineData(FillMethod.Radial360, 0.6f, 0.5908178f)]
    [InlineData(FillMethod.Radial360, 1f, 1f)]
    public void Filled_polygon_covers_the_part_of_the_square_the_fill_reveals(FillMethod method, float amount, float expectedArea)
    {
        var p = FillGeometry.Polygon(method, amount);
        var area = 0f;
        for (var i = 0; i < p.Count; i++)
        {
            var a = p[i];
            var b = p[(i + 1) % p.Count];
            area += (a.X * b.Y) - (b.X * a.Y);
        }

        Assert.Equal(expectedArea, Math.Abs(area) / 2f, 4);
        Assert.All(p, v => Assert.True(v.X is >= 0 and <= 1 && v.Y is >= 0 and <= 1, $"{v} is outside the square"));
    }

    [Fact]
    public void Radial_fill_starts_at_the_top_and_goes_clockwise()
    {
        var p = FillGeometry.Polygon(FillMethod.Radial360, 0.25f);
        Assert.Equal([new(0.5f, 0.5f), new(0.5f, 1f), new(1f, 1f), new(1f, 0.5f)], p.Select(v => new Vector2(MathF.Round(v.X, 4), MathF.Round(v.Y, 4))));
    }

    [Theory]
    [InlineData(0, 0, 10, 10, 5, 5, 10, 10, 5, 5, 5, 5)]
    [InlineData(0, 0, 10, 10, 2, 3, 4, 4, 2, 3, 4, 4)]
    [InlineData(0, 0, 10, 10, 20, 20, 5, 5, 0, 0, 0, 0)]
    public void Nested_clips_keep_only_the_overlap(float ax, float ay, float aw, float ah, float bx, float by, float bw, float bh, float x, float y, float w, float h)
    {
        Assert.Equal(new Rect(x, y, w, h), ClipStack.Intersect(new Rect(ax, ay, aw, ah), new Rect(bx, by, bw, bh)));
    }

    [Fact]
    public void Corner_map_follows_a_turned_rectangle()
    {
        // A 20 by 10 rectangle (pivot centre) turned a quarter clockwise on the screen about (100, 100).
        var rect = new Rect(-10, -5, 20, 10);
        Vector2[] corners = [new(95, 90), new(105, 90), new(105, 110), new(95, 110)];
        var map = new QuadMap(rect, corners);

        Assert.Equal(new Vector2(100, 100), map.ToScreen(Vector2.Zero));
        Assert.Equal(90f, map.RotationDegrees, 3);
        Assert.Equal(new Vector2(1, 1), map.Scale);

        // The text box's top-left is the rectangle's top-left corner; "right" along the text runs down the screen.
        Assert.Equal(new Vector2(105, 90), map.TextPoint(Vector2.Zero));
        Assert.Equal(new Vector2(105, 94), map.TextPoint(new Vector2(4, 0)));
    }

    [Theory]
    [InlineData(5f, 0f, 10f, 0.5f)]
    [InlineData(8f, 10f, 0f, 0.2f)]
    [InlineData(30f, 0f, 10f, 1f)]
    [InlineData(3f, 3f, 3f, 0f)]
    public void Slider_thumb_sits_at_the_value_between_the_ends(float value, float min, float max, float fraction)
    {
        Assert.Equal(fraction, GuiPass.SliderFraction(value, min, max), 4);
    }
}
