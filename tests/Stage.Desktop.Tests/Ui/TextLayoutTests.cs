using Stage.Desktop.Fonts;
using Stage.UI;

namespace Stage.Desktop.Tests;

/// <summary>Line breaking, alignment and baselines, measured with a fixed advance so the numbers are plain.</summary>
public sealed class TextLayoutTests
{
    // Every character 10 pixels wide at size 10; bold ones 12, to show the measure gets the run's style.
    private static readonly TextMeasure Fixed = (cp, bold, _, size) => (bold ? 1.2f : 1f) * size;

    private static List<string> Lines(List<TextSegment> segments) =>
        segments.GroupBy(s => s.Y).OrderBy(g => g.Key).Select(g => string.Concat(g.OrderBy(s => s.X).Select(s => s.Text))).ToList();

    private static List<TextSegment> Lay(string text, float width, bool wrap = true, BoxAlignment alignment = BoxAlignment.UpperLeft) =>
        TextLayout.Lay(RichText.Parse(text, Color.White, 10), 1f, width, 100f, wrap, alignment, Fixed);

    [Theory]
    [InlineData("aaa bbb ccc", 75f, true, new[] { "aaa bbb", "ccc" })]
    [InlineData("aaa bbb ccc", 70f, true, new[] { "aaa bbb", "ccc" })]
    [InlineData("aaa bbb ccc", 69f, true, new[] { "aaa", "bbb", "ccc" })]
    [InlineData("aaa bbb ccc", 30f, false, new[] { "aaa bbb ccc" })]
    [InlineData("abcdefgh", 30f, true, new[] { "abc", "def", "gh" })]
    [InlineData("one\ntwo three", 200f, true, new[] { "one", "two three" })]
    [InlineData("Café Ünïcode", 70f, true, new[] { "Café", "Ünïcode" })]
    public void Lines_break_at_spaces_within_the_width_and_at_newlines(string text, float width, bool wrap, string[] expected)
    {
        Assert.Equal(expected, Lines(Lay(text, width, wrap)));
    }

    [Theory]
    [InlineData(BoxAlignment.UpperLeft, 0f, 0f)]
    [InlineData(BoxAlignment.MiddleCenter, 35f, 44.25f)]
    [InlineData(BoxAlignment.LowerRight, 70f, 88.5f)]
    public void Alignment_places_the_block_in_the_box(BoxAlignment alignment, float x, float top)
    {
        // "abc" is 30 wide in a 100 by 100 box; one line of size 10 is 11.5 high.
        var s = Assert.Single(Lay("abc", 100f, alignment: alignment));
        Assert.Equal(x, s.X, 3);
        Assert.Equal(top, s.Y, 3);
    }

    [Fact]
    public void Runs_keep_their_style_follow_on_and_share_a_baseline()
    {
        var segments = Lay("ab<b>cd</b><size=20>E</size>", 500f);

        Assert.Equal(["ab", "cd", "E"], segments.Select(s => s.Text));
        Assert.Equal([0f, 20f, 44f], segments.Select(s => s.X));
        Assert.Equal([10f, 10f, 20f], segments.Select(s => s.PixelSize));

        // The size-20 run sets the line: its top is at the line's top; the small runs sit lower by the ascent gap.
        Assert.Equal(0f, segments[2].Y, 3);
        Assert.Equal(10f * TextLayout.Ascent, segments[0].Y, 3);
    }

    [Fact]
    public void Scale_turns_canvas_sizes_into_pixels_and_trailing_spaces_do_not_shift_right_aligned_lines()
    {
        var runs = RichText.Parse("ab  ", Color.White, 10);
        var s = Assert.Single(TextLayout.Lay(runs, 2f, 100f, 100f, true, BoxAlignment.UpperRight, Fixed));
        Assert.Equal(20f, s.PixelSize);
        Assert.Equal(60f, s.X, 3);
    }
}
