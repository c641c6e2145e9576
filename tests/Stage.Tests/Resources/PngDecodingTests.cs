/*
 * Checks the PNG decoder through the resource loader: a test writes bytes to a temporary folder,
 * loads them by name and compares the pixels or the logged error. Good files and their expected
 * colours come from PngFixtures. Damaged and altered files are made from those by the helpers at
 * the end, which work on whole chunks: four bytes of length, four of type, the body, then four of
 * checksum.
 */
using System.Buffers.Binary;
using System.Text;
using Stage.Logging;
using Stage.Resources;

namespace Stage.Tests.ResourceLoading;

public sealed class PngDecodingTests : IDisposable
{
    private readonly ResourceFolder _res = new();

    /// <summary>
    /// New fixtures become test cases by being added to the dictionary. The interlaced file is left
    /// out because it must be refused, which a later test checks.
    /// </summary>
    public static TheoryData<string> Decodable => new(PngFixtures.Files.Keys.Where(k => k != "interlaced"));

    public void Dispose() => _res.Dispose();

    [Theory]
    [MemberData(nameof(Decodable))]
    public void Every_colour_type_depth_and_filter_decodes_to_the_drawn_pixels(string name)
    {
        _res.Write($"Scene Thumbnails/{name}.png", PngFixtures.Bytes(name));

        var texture = _res.Resources.Load<Texture2D>($"Scene Thumbnails/{name}");

        Assert.NotNull(texture);
        Assert.Equal((name, PngFixtures.Width, PngFixtures.Height), (texture.Name, texture.Width, texture.Height));
        for (var y = 0; y < PngFixtures.Height; y++)
        {
            for (var x = 0; x < PngFixtures.Width; x++)
            {
                // Pixels are stored row by row from the top, four bytes each, so (2, 1) in a
                // picture 9 wide starts at (9 + 2) * 4 = 44.
                var i = ((y * texture.Width) + x) * 4;
                var actual = (texture.Pixels[i], texture.Pixels[i + 1], texture.Pixels[i + 2], texture.Pixels[i + 3]);
                Assert.True(PngFixtures.Expected(name, x, y) == actual, $"pixel ({x}, {y}): expected {PngFixtures.Expected(name, x, y)}, got {actual}");
            }
        }

        Assert.Empty(_res.Sink.Entries);
    }

    [Fact]
    public void A_paeth_tie_between_above_and_upper_left_goes_to_above()
    {
        // Grey 3 x 2, rows [100, 80, 0] and [110, 37, 200], Paeth-filtered by an outside encoder. At (1, 1) the
        // left (110), above (80) and upper-left (100) pixels predict 90: above and upper-left are equally near.
        _res.Write("tie.png", Convert.FromBase64String(
            "iVBORw0KGgoAAAANSUhEUgAAAAMAAAACCAAAAAC4HznGAAAAEElEQVQIHWNJebOBhevqCQAOfAOwUnh66QAAAABJRU5ErkJggg=="));

        var texture = _res.Resources.Load<Texture2D>("tie")!;

        // Red alone is enough for a grey picture. Picking upper-left in the tie would add 100
        // instead of 80 to the stored difference and give 57 where 37 is expected.
        Assert.Equal([100, 80, 0, 110, 37, 200], Enumerable.Range(0, 6).Select(i => (int)texture.Pixels[i * 4]));
    }

    [Theory]
    [InlineData("rgb8_f3", 3)]
    [InlineData("grey8_f3", 1)]
    public void A_trns_colour_key_makes_exactly_that_colour_transparent(string name, int samples)
    {
        // The key is pixel (2, 1)'s colour, written as 16-bit samples as PNG stores it.
        var key = PngFixtures.Expected(name, 2, 1);
        var body = new byte[samples * 2];
        byte[] channels = [key.R, key.G, key.B];
        for (var c = 0; c < samples; c++)
        {
            // Samples are big-endian, so an 8-bit value goes in the second byte of its pair and
            // the first stays 0. A grey file has one sample, and red holds its value.
            body[(c * 2) + 1] = channels[c];
        }

        // The transparency chunk has to come before the image data, where a decoder needs to know
        // the key.
        _res.Write("keyed.png", InsertBeforeIdat(PngFixtures.Bytes(name), "tRNS", body));

        var texture = _res.Resources.Load<Texture2D>("keyed")!;

        for (var y = 0; y < PngFixtures.Height; y++)
        {
            for (var x = 0; x < PngFixtures.Width; x++)
            {
                var e = PngFixtures.Expected(name, x, y);
                // Other pixels that happen to have the key's colour must turn transparent too, so
                // the colour is compared and not the position. The rest are 255, as neither format
                // carries alpha.
                var keyed = samples == 3 ? (e.R, e.G, e.B) == (key.R, key.G, key.B) : e.R == key.R;
                Assert.Equal(keyed ? 0 : 255, texture.Pixels[(((y * texture.Width) + x) * 4) + 3]);
            }
        }
    }

    [Theory]
    [InlineData("bad checksum", "IDAT chunk is corrupt")]
    [InlineData("cut short", "cut short")]
    [InlineData("not a png", "not a PNG file")]
    [InlineData("interlaced", "interlaced PNG files are not supported")]
    [InlineData("unknown critical chunk", "unknown critical chunk 'ZZZZ'")]
    [InlineData("palette without PLTE", "without a PLTE chunk")]
    public void A_file_that_cannot_be_decoded_gives_null_and_one_error_naming_it(string damage, string reason)
    {
        var good = PngFixtures.Bytes("rgba8_f4");
        // The flipped byte lies ten past the start of the type, six into the body, so the stored
        // checksum no longer matches. The chunk 'ZZZZ' has a valid checksum, which leaves its
        // capital first letter, the PNG mark of a critical chunk, as the reason for refusal.
        var bytes = damage switch
        {
            "bad checksum" => Flip(good, IndexOf(good, "IDAT") + 10),
            "cut short" => good[..(good.Length / 2)],
            "not a png" => Encoding.ASCII.GetBytes("GIF89a this is no PNG"),
            "interlaced" => PngFixtures.Bytes("interlaced"),
            "unknown critical chunk" => InsertBeforeIdat(good, "ZZZZ", [1, 2, 3]),
            _ => RemoveChunk(PngFixtures.Bytes("pal8"), "PLTE"),
        };
        var file = _res.Write("Scene Thumbnails/broken.png", bytes);

        // Asking for a Sprite takes the failure through the texture it is built on, and must still
        // log a single error.
        Assert.Null(_res.Resources.Load<Sprite>("Scene Thumbnails/broken"));

        var error = Assert.Single(_res.Sink.Entries);
        Assert.Equal(LogLevel.Error, error.Level);
        Assert.Contains(file, error.Text);
        Assert.Contains(reason, error.Text);
    }

    [Fact]
    public void Jpeg_files_are_recognised_and_refused_with_one_error()
    {
        // These are just the opening bytes of a JPEG, with no picture behind them, so the refusal
        // cannot depend on decoding it.
        _res.Write("photo.jpg", [0xFF, 0xD8, 0xFF, 0xE0, 0, 16]);

        Assert.Null(_res.Resources.Load<Texture2D>("photo"));
        Assert.Contains("JPEG", Assert.Single(_res.Sink.Texts(LogLevel.Error)));
    }

    /// <summary>
    /// Gives the position of the first match of the type's four letters, which is four bytes into
    /// the chunk, so callers subtract 4 to reach its length field. The type must be present: -1
    /// would lead them to a negative position.
    /// </summary>
    private static int IndexOf(byte[] png, string type) => png.AsSpan().IndexOf(Encoding.ASCII.GetBytes(type));

    private static byte[] Flip(byte[] bytes, int at)
    {
        var copy = (byte[])bytes.Clone();
        // Changes a single bit, which a CRC-32 is certain to detect.
        copy[at] ^= 0x40;
        return copy;
    }

    /// <summary>A well-formed chunk (right length and checksum) placed before the first IDAT.</summary>
    private static byte[] InsertBeforeIdat(byte[] png, string type, byte[] body)
    {
        var at = IndexOf(png, "IDAT") - 4;
        // The 12 extra bytes are length, type and checksum; a body of 3 makes a chunk of 15 with
        // its checksum at 11.
        var chunk = new byte[12 + body.Length];
        BinaryPrimitives.WriteUInt32BigEndian(chunk, (uint)body.Length);
        Encoding.ASCII.GetBytes(type).CopyTo(chunk, 4);
        body.CopyTo(chunk, 8);
        // The checksum covers type and body but not the length, hence the start at 4. It must be
        // computed after both have been copied in.
        BinaryPrimitives.WriteUInt32BigEndian(chunk.AsSpan(8 + body.Length), Crc32.Compute(chunk.AsSpan(4, 4 + body.Length)));
        return [.. png[..at], .. chunk, .. png[at..]];
    }

    private static byte[] RemoveChunk(byte[] png, string type)
    {
        var at = IndexOf(png, type) - 4;
        var length = (int)BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(at));
        // Skips the 12 bytes of framing as well as the body, so the next chunk follows on directly
        // and the file stays well formed apart from the lack of this chunk.
        return [.. png[..at], .. png[(at + 12 + length)..]];
    }
}
