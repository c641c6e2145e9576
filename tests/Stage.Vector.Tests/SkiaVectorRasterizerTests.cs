/*
 * Draws small SVG texts into textures and inspects single pixels, then feeds the rasteriser broken
 * pictures and sizes out of range. SvgFolder supplies an engine with the rasteriser installed and
 * a log that collects its errors. A picture that cannot be drawn gives null plus exactly one error
 * line, never an exception, so the failure tests check both the return value and the log. Each
 * test case gets its own folder, engine and log, which keeps the error counts independent.
 */
using Stage.Core;
using Stage.Resources;

namespace Stage.Vector.Tests;

public sealed class SkiaVectorRasterizerTests : IDisposable
{
    private readonly SvgFolder _svg = new();

    public void Dispose() => _svg.Dispose();

    [Fact]
    public void Red_rectangle_is_drawn_in_place_on_a_transparent_field_top_row_first()
    {
        // The rectangle fills the top-left quarter of the picture.
        var picture = new VectorPicture("Quarter", Svgs.RedRect(10, 10, 0, 0, 5, 5));

        var texture = _svg.Rasterizer.Rasterize(picture, 20, 20);

        Assert.NotNull(texture);
        Assert.Equal((20, 20, "Quarter"), (texture.Width, texture.Height, texture.Name));
        // The 10 unit picture is scaled by 2 to 20 pixels, so the 5 unit rectangle covers pixels 0
        // to 9 on both axes. (2,2) and (8,8) lie inside it, the other three points in the
        // remaining quarters. With the bottom row first, (2,2) would be transparent.
        Assert.Equal(new Color(1, 0, 0, 1), texture.GetPixel(2, 2));
        Assert.Equal(new Color(1, 0, 0, 1), texture.GetPixel(8, 8));
        Assert.Equal(0f, texture.GetPixel(15, 2).a);
        Assert.Equal(0f, texture.GetPixel(2, 15).a);
        Assert.Equal(0f, texture.GetPixel(15, 15).a);
        Assert.Empty(_svg.Errors);
    }

    /// <summary>
    /// The scale is the smaller of the two side ratios and the spare space is split evenly. For
    /// 20x10 in 40x40 that is min(2, 4) = 2, so the picture covers 40x20 with (40 - 20) / 2 = 10
    /// rows free above it. For 400x100 in 8x8 the scale is 0.02, giving 8x2 at y = 3.
    /// </summary>
    public static TheoryData<string, float, float, int, int, Rect> Fits => new()
    {
        // A full red picture shows where the fitted picture lands: (x, y, width, height) in texture pixels.
        { "wide picture in a square: bands above and below", 20, 10, 40, 40, new Rect(0, 10, 40, 20) },
        { "tall picture in a wide texture: bands left and right", 10, 30, 60, 30, new Rect(25, 0, 10, 30) },
        { "same aspect: fills the texture", 4, 3, 40, 30, new Rect(0, 0, 40, 30) },
        { "small texture of a large picture", 400, 100, 8, 8, new Rect(0, 3, 8, 2) },
    };

    [Theory]
    [MemberData(nameof(Fits))]
    public void Picture_fits_the_texture_keeping_its_aspect_ratio_centred(string why, float svgWidth, float svgHeight, int width, int height, Rect drawn)
    {
        var texture = _svg.Rasterizer.Rasterize(new VectorPicture("Fit", Svgs.RedRect(svgWidth, svgHeight, 0, 0, svgWidth, svgHeight)), width, height);

        Assert.NotNull(texture);
        // Wrong pixels are collected instead of asserted one by one, so a failure shows where the
        // picture landed; the message lists the first ten.
        var wrong = new List<string>();
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                // The right and bottom edges are exclusive: a rectangle at x = 25 with width 10
                // covers columns 25 to 34.
                var inside = x >= drawn.x && x < drawn.xMax && y >= drawn.y && y < drawn.yMax;
                var alpha = texture.GetPixel(x, y).a;
                // A small tolerance allows for rounding in the alpha value, but a half-covered
                // edge pixel still counts as wrong.
                if (inside ? alpha < 0.99f : alpha > 0.01f)
                {
                    wrong.Add($"({x},{y}) a={alpha:0.##}");
                }
            }
        }

        Assert.True(wrong.Count == 0, $"{why}: {string.Join(" ", wrong.Take(10))}");
    }

    public static TheoryData<string, string, string> Broken => new()
    {
        { "not XML", "this is not a picture", "not well-formed" },
        { "unclosed element", "<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"4\" height=\"4\"><rect", "not well-formed" },
        { "another document", "<html><body/></html>", "not <svg>" },
        {
            "DTD with an external entity",
            "<?xml version=\"1.0\"?><!DOCTYPE svg [<!ENTITY x SYSTEM \"file:///etc/hostname\">]><svg xmlns=\"http://www.w3.org/2000/svg\" width=\"4\" height=\"4\"><text>&x;</text></svg>",
            "DTD"
        },
        {
            "internal entity (entity expansion)",
            "<!DOCTYPE svg [<!ENTITY a \"aaaaaaaaaa\"><!ENTITY b \"&a;&a;&a;&a;\">]><svg xmlns=\"http://www.w3.org/2000/svg\" width=\"4\" height=\"4\"><text>&b;</text></svg>",
            "DTD"
        },
        {
            "undeclared entity without a DTD",
            "<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"4\" height=\"4\"><text>&x;</text></svg>",
            "not well-formed"
        },
        {
            "image from a file outside the document",
            "<svg xmlns=\"http://www.w3.org/2000/svg\" xmlns:xlink=\"http://www.w3.org/1999/xlink\" width=\"4\" height=\"4\"><image xlink:href=\"file:///etc/passwd\" width=\"4\" height=\"4\"/></svg>",
            "outside the document"
        },
        {
            "style sheet import",
            "<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"4\" height=\"4\"><style>@import url(http://example.invalid/a.css);</style></svg>",
            "imports a style sheet"
        },
        {
            "groups nested 20,000 deep",
            "<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"4\" height=\"4\">\n" + string.Concat(Enumerable.Repeat("<g>", 20_000)) + string.Concat(Enumerable.Repeat("</g>", 20_000)) + "</svg>",
            "its elements are nested more than 100 deep (line 2)"
        },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void Broken_or_unsafe_picture_gives_null_and_one_error_line(string why, string text, string reason)
    {
        var texture = _svg.Rasterizer.Rasterize(new VectorPicture("Bad", text), 16, 16);

        Assert.True(texture is null, why);
        // Exactly one line is required: a silent null would hide the cause, and a second line
        // would report the same failure twice.
        var error = Assert.Single(_svg.Errors);
        Assert.StartsWith("Vector picture 'Bad' could not be drawn: ", error, StringComparison.Ordinal);
        Assert.Contains(reason, error, StringComparison.Ordinal);
    }

    /// <summary>
    /// Zero and negative sides fall below the range, and 4097 is one above the largest side that is
    /// still drawn. One bad side is enough, since the other is a valid 16 in each case.
    /// </summary>
    [Theory]
    [InlineData(0, 16)]
    [InlineData(16, -1)]
    [InlineData(4097, 16)]
    [InlineData(16, 100_000)]
    public void Texture_size_outside_the_bounds_is_refused_with_one_error_line(int width, int height)
    {
        Assert.Null(_svg.Rasterizer.Rasterize(new VectorPicture("Big", Svgs.RedRect(4, 4, 0, 0, 4, 4)), width, height));
        Assert.Contains($"{width}x{height}", Assert.Single(_svg.Errors), StringComparison.Ordinal);
    }

    [Fact]
    public void Largest_allowed_side_is_drawn()
    {
        // 4096 is the largest side accepted, and checking the last column, 4095, shows that the
        // strip is drawn to its end and not cut short.
        var texture = _svg.Rasterizer.Rasterize(new VectorPicture("Strip", Svgs.RedRect(4096, 1, 0, 0, 4096, 1)), 4096, 1);
        Assert.NotNull(texture);
        Assert.Equal(new Color(1, 0, 0, 1), texture.GetPixel(4095, 0));
    }

    [Fact]
    public void Install_plugs_the_rasteriser_into_the_engine()
    {
        Assert.Same(_svg.Rasterizer, _svg.Engine.VectorRasterizer);
    }
}
