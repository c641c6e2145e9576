/*
 * Checks how rich-text tags turn into styled runs, first through RichText.Parse alone and then
 * through a Text label that feeds it its own settings. Both tests flatten each run with Describe
 * and join the results with a bar, so one string comparison covers the order, split, style, colour
 * and size of the runs. Text that yields no run at all compares equal to the empty string.
 */
using System.Globalization;
using Stage.UI;

namespace Stage.Tests.UI;

public class RichTextTests
{
    // Each run as text:style:RRGGBBAA:size; the base is white at size 14.
    [Theory]
    [InlineData("plain", "plain::FFFFFFFF:14")]
    [InlineData("a<b>bold</b>c", "a::FFFFFFFF:14|bold:b:FFFFFFFF:14|c::FFFFFFFF:14")]
    [InlineData("<B><i>x</i></B>", "x:bi:FFFFFFFF:14")]
    [InlineData("<color=#FF0000>r</color>", "r::FF0000FF:14")]
    [InlineData("<color=#00FF0080>g</color>", "g::00FF0080:14")]
    [InlineData("<color=blue>b</color>", "b::0000FFFF:14")]
    [InlineData("<size=20>big<b>!</b></size>", "big::FFFFFFFF:20|!:b:FFFFFFFF:20")]
    [InlineData("<u>x</u>", "<u>x</u>::FFFFFFFF:14")]
    [InlineData("<b>x</i>", "x</i>:b:FFFFFFFF:14")]
    [InlineData("a < b > c", "a < b > c::FFFFFFFF:14")]
    [InlineData("<color=#GG0000>x</color>", "<color=#GG0000>x</color>::FFFFFFFF:14")]
    [InlineData("<size=0>x", "<size=0>x::FFFFFFFF:14")]
    [InlineData("<b>left open", "left open:b:FFFFFFFF:14")]
    [InlineData("<b></b>", "")]
    public void Tags_become_styled_runs_and_anything_else_stays_text(string text, string expected)
    {
        var runs = RichText.Parse(text, Color.White, 14);

        Assert.Equal(expected, string.Join("|", runs.Select(Describe)));
    }

    [Fact]
    public void A_label_follows_its_own_colour_and_size_and_can_turn_tags_off()
    {
        using var ui = new UiWorld();
        var label = new SceneObject(ui.Engine, "Label").AddComponent<Text>();
        label.Content = "Play <b>Sound</b>";
        // Colour and size change after the content is set, so the runs must reflect the values in
        // force when they are read.
        label.Color = Color.Red;
        label.FontSize = 30;

        Assert.Equal("Play ::FF0000FF:30|Sound:b:FF0000FF:30", string.Join("|", label.Runs.Select(Describe)));
        Assert.Equal("Play Sound", label.ShownText);

        label.RichText = false;
        Assert.Equal("Play <b>Sound</b>", label.ShownText);
    }

    private static string Describe(TextRun r)
    {
        // Rounding brings back the byte a float channel came from: 128/255 times 255 may land a
        // hair under 128, and a plain cast would then give 127.
        static int B(float v) => (int)MathF.Round(v * 255f);
        var style = (r.Bold ? "b" : string.Empty) + (r.Italic ? "i" : string.Empty);
        var hex = string.Create(CultureInfo.InvariantCulture, $"{B(r.Color.r):X2}{B(r.Color.g):X2}{B(r.Color.b):X2}{B(r.Color.a):X2}");
        return $"{r.Text}:{style}:{hex}:{r.Size}";
    }
}
