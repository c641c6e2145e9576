/*
 * Checks the two stages of reading a media list: MediaList.Parse turns text into a document, or
 * returns null after logging one error, and MediaList.Entries turns that document into entries,
 * logging pieces that lack elements. Each test takes its own log and in-memory sink from Logs, so
 * the asserted lines come from that test alone.
 */
using Stage.Logging;
using Veq.Catalogue;

namespace Veq.Tests.Catalogue;

/// <summary>The media list is outside input: bad documents give one error, pieces lacking elements still count.</summary>
public sealed class MediaListTests
{
    /// <summary>
    /// The first text is not markup and the second closes Piece with the wrong tag. The other three
    /// are refused for their DOCTYPE, whether it declares an internal entity, an external subset or
    /// an external entity.
    /// </summary>
    [Theory]
    [InlineData("not xml at all")]
    [InlineData("<List><Piece><Name>Open</Name></List>")]
    [InlineData("<!DOCTYPE List [<!ENTITY e \"x\">]><List><Piece><Name>&e;</Name></Piece></List>")]
    [InlineData("<!DOCTYPE List SYSTEM \"file:///etc/passwd\"><List/>")]
    [InlineData("<!DOCTYPE List [<!ENTITY x SYSTEM \"file:///etc/hostname\">]><List><Piece><Name>&x;</Name></Piece></List>")]
    public void A_document_that_is_not_plain_xml_is_refused_with_one_error(string text)
    {
        var (log, sink) = Logs();

        Assert.Null(MediaList.Parse(text, log));
        Assert.Single(sink.Lines, l => l.StartsWith("error: Media List/MediaList:", StringComparison.Ordinal));
    }

    [Fact]
    public void A_list_nested_deeper_than_the_limit_is_one_error_at_its_line_not_a_stack_overflow()
    {
        // 300,000 nested elements inside a name: reading that name's text would recurse once per level.
        var (log, sink) = Logs();
        var text = "<List>\n<Piece><Name>" + string.Concat(Enumerable.Repeat("<a>", 300_000)) + "x" + string.Concat(Enumerable.Repeat("</a>", 300_000)) + "</Name></Piece></List>";

        Assert.Null(MediaList.Parse(text, log));
        Assert.Equal("error: Media List/MediaList:2: not a usable media list (elements are nested more than 100 deep Line 2, position 306.); the content list stays empty.", Assert.Single(sink.Lines));
    }

    [Fact]
    public void Pieces_at_any_depth_in_order_with_the_last_repeat_winning_and_text_untrimmed()
    {
        var (log, sink) = Logs();
        var doc = MediaList.Parse("""
            <Root><Piece><Name> A </Name><Thumbnail>a</Thumbnail><Bundle>x</Bundle><Bundle>a</Bundle><StoreKey>A Downloaded</StoreKey><Other/></Piece>
            <Group><Piece><Name>B</Name><Thumbnail>b</Thumbnail><Bundle>b</Bundle><StoreKey>B Downloaded</StoreKey></Piece></Group></Root>
            """, log)!;

        // Bundle occurs twice in the first piece, "x" then "a", and "a" is kept; the unknown Other
        // element is ignored without a log line, and B is found although it sits inside Group.
        Assert.Equal(
            [new MediaEntry(" A ", "a", "a", "A Downloaded"), new MediaEntry("B", "b", "b", "B Downloaded")],
            MediaList.Entries(doc, log));
        Assert.Empty(sink.Lines);
    }

    [Fact]
    public void A_piece_lacking_elements_keeps_its_cell_with_empty_values_and_one_error()
    {
        var (log, sink) = Logs();
        var doc = MediaList.Parse("<L><Piece><Name>A</Name></Piece><Piece><Name>B</Name><Thumbnail/><Bundle>b</Bundle><StoreKey>k</StoreKey></Piece></L>", log)!;

        var entries = MediaList.Entries(doc, log);

        // Absent and empty elements both give an empty value, but only absence is reported: B's
        // empty Thumbnail adds no error. Pieces are numbered from 1 in the message, and the three
        // missing names of A share one line.
        Assert.Equal([new MediaEntry("A", "", "", ""), new MediaEntry("B", "", "b", "k")], entries);
        Assert.Equal(["error: Media List/MediaList: piece 1 (A) has no Thumbnail, Bundle, StoreKey; its cell is shown without it."], sink.Lines);
    }

    private static (Log, MemoryLogSink) Logs()
    {
        var sink = new MemoryLogSink();
        var log = new Log();
        log.AddSink(sink);
        return (log, sink);
    }
}
