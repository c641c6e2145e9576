/*
 * Pairs encoded pictures with the formulas that say what they show. A test passes the same name to
 * Bytes for the file and to Expected for each pixel: the whole name picks the file, while the part
 * before the underscore picks the formula. A new entry therefore needs a prefix that Expected maps
 * to the right formula, and must have been drawn from that formula at this width and height.
 */
namespace Stage.Tests.ResourceLoading;

/// <summary>
/// Small PNG files made by outside encoders (ImageMagick, then optipng to force one row filter for the whole
/// picture), so the decoder is checked against files it did not write. Every picture is 9 x 5 pixels (odd, so
/// sub-byte rows end in padding bits) drawn from the formulas below; <see cref="Expected"/> gives the RGBA each
/// pixel must decode to.
/// </summary>
internal static class PngFixtures
{
    /// <summary>
    /// At 1, 2 and 4 bits a pixel, a row of 9 takes 9, 18 and 36 bits, stored in 2, 3 and 5 bytes
    /// with 7, 6 and 4 bits of padding. A decoder that ran on into the padding would shift the rows
    /// that follow.
    /// </summary>
    public const int Width = 9;
    /// <summary>
    /// The first row has nothing above it, which PNG filters treat as zeros; the other four have a
    /// real row above, so a forced filter is tried in both situations.
    /// </summary>
    public const int Height = 5;

    /// <summary>
    /// Names: the format (rgba8, rgb8, rgb16, rgba16, grey1/2/4/8, greyalpha8, pal1/2/4/8) and, where one filter
    /// was forced, "_fN". The 16-bit files store each 8-bit value v as (v &lt;&lt; 8) | (v ^ 0x5A), so only the high
    /// byte may reach the texture. The palette files from 2 bits up carry a tRNS chunk.
    /// </summary>
    public static readonly Dictionary<string, string> Files = new()
    {
        ["rgba8_f0"] = "iVBORw0KGgoAAAANSUhEUgAAAAkAAAAFCAYAAACXU8ZrAAAAxElEQVQIHQG5AEb/AAAHACglDAk8ShEkUG8WUWSUG5B4uSDhjN4lRKADKrm0KC9AyAALPB0xMEEmRVVGQVl6S25tn1CtgcRV/pXpWmGpDl/WvTNkXdEAFnE6Ojt2Q05ge15ihYCLdqqFyorPihue9I9+shmU88Y+mXraACGmV0NGq2BXa7B7a5C1qH+1uueT2r84p//Em7skyRDPSc6X4wAs23RMUeB9YHblmHSb6sWIwO8EnOX0VbAK+bjEL/4t2FQDtOzMClWU+fGUnAAAAABJRU5ErkJggg==",
        ["rgb16_f0"] = "iVBORw0KGgoAAAANSUhEUgAAAAkAAAAFEAIAAABIoY1/AAABHklEQVQYGQETAez+AABaB10AWiV/DFYJU0oQEUskfm81FkxRC5TOG0GQyrnjIHrhu96EJX9EHgNZKnC54yhyL3VAGgALUTxmHUcwakEbJnxVD0YcQRt6IEsRbjSfxVAKrffEnlUP/qTps1oAYTsOVF8F1owzaWQ+XQcAFkxxKzpgO2F2LEMZYDp7IV4Ehd+A2ovRqvCF38qQz5WK0BtB9K6P1X4kGUOUzvOpPmSZw3ogACF7pvxXDUYcq/FgOmsxsOp7IZDKte+o8rXvuuDnvdqAv+U4Yv+lxJ6bwSR+yZMQSkkTzpSXzQAsdtuBdC5RC+C6fSd2LOW/mMKbweqwxZ/Amu+1BF7lv/SuVQ8KUPmjuOIvdf6kLXdUDgNZtO6J9nuN1wL7OAAAAABJRU5ErkJggg==",
        ["pal4_f0"] = "iVBORw0KGgoAAAANSUhEUgAAAAkAAAAFBAMAAABlfdtYAAAAD1BMVEUAAADIyAD/AAAAgP////8k3hhsAAAAAnRSTlMAgJsrThgAAAAfSURBVAjXY1BmdDIQYAASIgoMQEKZgQFIMDowiIAkADE0A0lSOF1eAAAAAElFTkSuQmCC",
        ["rgba8_f1"] = "iVBORw0KGgoAAAANSUhEUgAAAAkAAAAFCAYAAACXU8ZrAAAAPklEQVQI12NkYGfQUGXlFFFllQZiXSC2B+JAIE4G4lIgbhdh5LaRNSSoSKzQyoqgIsVl4c4EFencLvEhpAgArdsZ3YA6zdkAAAAASUVORK5CYII=",
        ["rgb16_f1"] = "iVBORw0KGgoAAAANSUhEUgAAAAkAAAAFEAIAAABIoY1/AAAA/UlEQVQYGQXBIUgDUQDH4b3wQw4xLJxwHIaFf5pnE5kIFy2Wl4SBTDiwC54LSyJyGAwLhwyDLJzNsLCwtCAmMYgYDjEZDKYLLzww+H2m1V85avUlfOA1xsVdCZPcaIJLlwrp2UZTyDJ90OTPiqDYMat272RjXxHzYFsVJr5XG5dEqvDpk2qwjwppsltNIbcK6RUjs35w2t09VogJFqpx8a8qFsmr2pAuVdHYmSLIvlXi8yt1cMXQdEYPf4drmuKCRCE+/tEEkjeJJn3RGGwlscgGqnH5tUpMcWk2zz8vzrZU0gu8OhDfqaRJvlRDupTwdqYxLnuXMHmpCfNi+A+f6FlafC+gjAAAAABJRU5ErkJggg==",
        ["pal4_f1"] = "iVBORw0KGgoAAAANSUhEUgAAAAkAAAAFBAMAAABlfdtYAAAAD1BMVEUAAADIyAD/AAAAgP////8k3hhsAAAAAnRSTlMAgJsrThgAAAAmSURBVAjXY1S+5/juASOj47snPIxO757w32U0eMJ/z55RhB8oAQDDAAymMOxxTQAAAABJRU5ErkJggg==",
        ["rgba8_f2"] = "iVBORw0KGgoAAAANSUhEUgAAAAkAAAAFCAYAAACXU8ZrAAAAN0lEQVQI12NiYGfQUOXhtPESVAnIFwtMmSI9oWKnwsOee6ouC5i1dm7R0Hc4wcRtKstJCNNZEQB+5RnuDskI7QAAAABJRU5ErkJggg==",
        ["rgb16_f2"] = "iVBORw0KGgoAAAANSUhEUgAAAAkAAAAFEAIAAABIoY1/AAAA3klEQVQY02NiiGKPZYhSrecJ4wz2EhD0VqnLNxXzCeSeck7accKpnY8Vqh7uvteiWu8ixxypVbDzsUaRfqmDFBP3d1NO2bfcr02Pympy/ze9KDsXyv5uelJWl3u36VTZl9z6po2ysty/geyVYPG3TEDOUVlJIEcQqEHblBWoaD9QAsS+KjsTKH4QyP4NZL/kfg8UB2lulZVkApp0UXYt0NSjsopgk2SBtokC2f9NGYG2QdjfwQZZA9Us5F4PUs8E1q0INukt2NSFYBvWcq8Gs+2B4iA2K1izINAgkOsUAYMMYiNG6fD2AAAAAElFTkSuQmCC",
        ["pal4_f2"] = "iVBORw0KGgoAAAANSUhEUgAAAAkAAAAFBAMAAABlfdtYAAAAD1BMVEUAAADIyAD/AAAAgP////8k3hhsAAAAAnRSTlMAgJsrThgAAAAiSURBVAjXY1JmdDIQYLrn+O6JABOQ4H/ABCTuOTABCccPAKQtDLU5i/GGAAAAAElFTkSuQmCC",
        ["rgba8_f3"] = "iVBORw0KGgoAAAANSUhEUgAAAAkAAAAFCAYAAACXU8ZrAAAAbUlEQVQI12NmYGfQUOXk1LDgVjDy4rO3iRXIcMsXnhnQJHolaorE9BR1qSd5zNyWsrISssL8ErIyQKwKxHpAbA7EB/hnyHoC6Uv8zILBOkrYFTkgFInlWalhKtqOpCiIn1mmw1Mbl0kSsifBigA9yx+Hh5HavQAAAABJRU5ErkJggg==",
        ["rgb16_f3"] = "iVBORw0KGgoAAAANSUhEUgAAAAkAAAAFEAIAAABIoY1/AAABG0lEQVQY02NmiGKPZYhSDeLU4FSzuMitoBDqpcunbn8mdouAdMbR/BrhqJlhTcKiTlcOThGXMJx+Rd1NyvbJSmZuFUsLWSkJJtm9wvoSl2RfysyT+Cd7V1VRwk/2oV6FxCnZs+anJZRkdx64NeOc7FnPvxJssoyXtjALqgT/0LEFcjiFVwM1/5V5JbFJ9qDqVgk52Vy9NRLnZCPNl0twyeY6PJtxSDbRM1CCT9b20glmsdC851Z3JdbJxgqrAzUnyjBJOMnyqlZKCMn+1PsjsU+Wd/tjoNKDDnUzuGTvek6VWCT7MmgGs4xlB7OnhsQhWUbhz0Dpt0BHusneVD0KFHmrt0HCSPah+XqJebJ/HaqAspwnHwKdvTfIBwAHn1xY9QskgwAAAABJRU5ErkJggg==",
        ["pal4_f3"] = "iVBORw0KGgoAAAANSUhEUgAAAAkAAAAFBAMAAABlfdtYAAAAD1BMVEUAAADIyAD/AAAAgP////8k3hhsAAAAAnRSTlMAgJsrThgAAAAnSURBVAgdY1b+4MT/g/mD47snfMxO757w32fmf8J/z4H5D/89x/cAylcNuOu5IIAAAAAASUVORK5CYII=",
        ["rgba8_f4"] = "iVBORw0KGgoAAAANSUhEUgAAAAkAAAAFCAYAAACXU8ZrAAAAQklEQVQI12NhYGfQUGXlFFFllQZiXSC2B+JAIE4G4lIgbhdh4TaV5eRm5QRiaSCWxYrxKEomRhEMt+NSFAimVaF8AFHPDXLVLv9wAAAAAElFTkSuQmCC",
        ["rgb16_f4"] = "iVBORw0KGgoAAAANSUhEUgAAAAkAAAAFEAIAAABIoY1/AAAA90lEQVQYGQXBIUvEYAAG4BvsRcdbtrAwxhsWviDHuDRkGO43XD0w7TfYr8hhMFwwXLiwYBBZuKAggpcuWOQU/BEyx7HwMcaCPo87mp9cjubGoPd6s4KNx8bASW/NGna6MyHyWWtKoCjMN9qrvYmA5bnLLvPUsMabl/EPTrxhDaszduiV8hUfqjhBK/EA6IEdcjUuh2yviB0Cb8MxbFzzHu96ZgBozQNabTkAxQ+P6CX6sIpcTrJPVSxhvZQh+viUNaCEPlr9skaoL/p40YIXsLrhHZxl5XLIrpXwiNxr6ANxyQ6tKj4C2nGKfrblCtDCGARKOeBJyT8kUVQbFFASrQAAAABJRU5ErkJggg==",
        ["pal4_f4"] = "iVBORw0KGgoAAAANSUhEUgAAAAkAAAAFBAMAAABlfdtYAAAAD1BMVEUAAADIyAD/AAAAgP////8k3hhsAAAAAnRSTlMAgJsrThgAAAAhSURBVAjXY1G+5/juAQuQeCLAAiT477IAiXsOLEDC8R0A5GUPJJi257oAAAAASUVORK5CYII=",
        ["grey8_f3"] = "iVBORw0KGgoAAAANSUhEUgAAAAkAAAAFCAAAAACyOJm3AAAAI0lEQVQI12NmkNe384vNrelhFpSAAmYpKGMGsxJcTBsqJAEAxeAHNLHU4bQAAAAASUVORK5CYII=",
        ["greyalpha8_f4"] = "iVBORw0KGgoAAAANSUhEUgAAAAkAAAAFCAQAAAA9Wg7gAAAAGElEQVQI12Nh0JAXQYUsgpzokBgheWyqACboBYtEnFhPAAAAAElFTkSuQmCC",
        ["rgb8_f3"] = "iVBORw0KGgoAAAANSUhEUgAAAAkAAAAFCAIAAAAYMVE8AAAAXklEQVQI12NmYGdQ5eS04Fbw4rOPFcjIF57ZJHplisR0daknzNyWshKywhKyMhKyqhKyehKy5hKyB2bIekrIXmIWDNbBkHOAyonlWaHKbYfJBTHLdHhi6pOQPQmUAwB/2RqXjpfGfQAAAABJRU5ErkJggg==",
        ["rgba16"] = "iVBORw0KGgoAAAANSUhEUgAAAAkAAAAFEAYAAADHwxooAAABPUlEQVQY0wXBMUsbcRgGcAN5sA/PksBlCMc7BPxDRQ6XHuVw8DNkDXTKNxDcXYp0cHDo4OAQsIOUG4RaCKJODl1EC34DFzkPObg/x0so9ffrrc3Wv6zNPu6FAKcnbThGTLeSsxDQy46ST+EEcfc2eQ4jFNMm+RUWwHyebIQnNPt3SRvGwOHn5KyvLqfVdFW4Yc6l/qOXntJVIdomXR3cMi51hXsr2WobjRldD4Cd09WhsJre1yq/szGjOgx5yqgtxLRirh/4Y7/ZagjYCaMe0NgFo1bA/IVRb3AzXmqAaGPGvrbzRyu51AKRGV0jePqBrgqwCV0DNPZKV4WR/WWhAZZ2wGftINo3ur6jd1iy6GuVf7UJ/+kNBWtmGgDpgq06NFay1E/AbtlqFz69YK1jwA54HQKGlrHWCpc24eQdmEB48ZQDyaUAAAAASUVORK5CYII=",
        ["grey1"] = "iVBORw0KGgoAAAANSUhEUgAAAAkAAAAFAQAAAAC/KPvGAAAAEElEQVQI12MIZWBY1cAAIwEZpwNU7AcUCgAAAABJRU5ErkJggg==",
        ["grey2"] = "iVBORw0KGgoAAAANSUhEUgAAAAkAAAAFAgAAAAD4iIEWAAAAG0lEQVQI12OwtGRg8PNzYJg8uYHhyZMDDEA+ADVnBe/MsUSzAAAAAElFTkSuQmCC",
        ["grey4"] = "iVBORw0KGgoAAAANSUhEUgAAAAkAAAAFBAAAAAB3yHS2AAAAI0lEQVQI12Ngzjyv2sAQsU+k6gLDWiBHgeETkFPA4A7kHAAAoYwLCYowijQAAAAASUVORK5CYII=",
        ["pal1"] = "iVBORw0KGgoAAAANSUhEUgAAAAkAAAAFAQMAAACtnVQoAAAABlBMVEX/AAAAgP9XImXFAAAADUlEQVQI12MIZWBAQgANVwGqnjTQKAAAAABJRU5ErkJggg==",
        ["pal2"] = "iVBORw0KGgoAAAANSUhEUgAAAAkAAAAFAgMAAADqPS74AAAADFBMVEUAAADIyAD/AAAAgP9t8BZOAAAAAnRSTlMAgJsrThgAAAATSURBVAjXY9i4sYFBWpqBAYkGAD2RBhOnI2AEAAAAAElFTkSuQmCC",
        ["pal8"] = "iVBORw0KGgoAAAANSUhEUgAAAAkAAAAFCAMAAACgjTZZAAAAD1BMVEUAAADIyAD/AAAAgP////8k3hhsAAAAAnRSTlMAgJsrThgAAAAfSURBVAjXY2BiZmBkAREMUJqFiYEFJsgAk2SBSzIDAAiiAFsM2xHoAAAAAElFTkSuQmCC",
        ["interlaced"] = "iVBORw0KGgoAAAANSUhEUgAAAAkAAAAFCAYAAAHgVPb9AAAAq0lEQVQI12NgYGfQ0NB3OMEwRXpCBYPO7RKfA+9Z5oQwb3nD4CWoEnBP1WUBi86VEhUdEQUVRrFCKysvLhUNL64cDS+uLRpeXH80GFV5OG28uDw0vLgmaHhx3dBgEcuyEhLjguEbQkgCp4TEuKyEGLltZA1VWTlFVFmlRVRZdUVUWe1FVFkDRVRZk0VUWUtFVFnbRSC6WDmFxFilhcRYdYXEWK2gOBlKtwsBAMr5JS3NicSKAAAAAElFTkSuQmCC",
    };

    // The encoder stores the fully transparent colour as transparent black.
    private static readonly (byte R, byte G, byte B, byte A)[] Palette =
        [(255, 0, 0, 255), (0, 128, 255, 255), (0, 0, 0, 0), (200, 200, 0, 128), (255, 255, 255, 255)];

    /// <summary>
    /// Decodes afresh on each call, so a test may alter the array without spoiling the fixture for
    /// others. A name that is not in the dictionary throws.
    /// </summary>
    public static byte[] Bytes(string name) => Convert.FromBase64String(Files[name]);

    /// <summary>
    /// Gives the colour for column x and row y counted from the top, worked out without reading the
    /// file. For "rgba8_f4" at (2, 1) it is (85, 70, 65, 89), the same as for the other filters of
    /// that format.
    /// </summary>
    public static (byte R, byte G, byte B, byte A) Expected(string name, int x, int y)
    {
        // Cuts off the filter suffix, since a filter changes how rows are stored and not what they
        // show: "rgb16_f3" becomes "rgb16". A name without an underscore is kept whole.
        var format = name.Split('_')[0];
        // Formats without alpha expect 255, and the 16-bit ones share the 8-bit formulas. Palette
        // pictures run through the entries diagonally, moving on two places with each row: pal1
        // uses the first two, pal2 the first four, and the last arm, which serves pal4 and pal8,
        // all five. At (3, 0) pal2 gives the half-transparent entry, while pal1 is back at entry
        // 1. An unknown format also ends in that last arm without an error, so a misspelt prefix
        // shows up as wrong pixels.
        return format switch
        {
            "rgba8" or "rgba16" or "interlaced" => Colour(x, y),
            "rgb8" or "rgb16" => Colour(x, y) with { A = 255 },
            "grey8" => (Grey(x, y), Grey(x, y), Grey(x, y), 255),
            "greyalpha8" => (Grey(x, y), Grey(x, y), Grey(x, y), Colour(x, y).A),
            "grey1" or "grey2" or "grey4" => Level(format[4] - '0', x, y),
            "pal1" => Palette[(x + (2 * y)) % 2],
            "pal2" => Palette[(x + (2 * y)) % 4],
            _ => Palette[(x + (2 * y)) % 5],
        };
    }

    /// <summary>
    /// The casts keep the low eight bits, so red, green and blue wrap: at (8, 4) red is 340 - 256 =
    /// 84 and green 259 - 256 = 3. Alpha runs from 40 to 236 and never wraps or reaches 0 or 255,
    /// so a decoder that lost it would be noticed at any pixel. Blue grows with the square of x, so
    /// its step between neighbours changes along the row.
    /// </summary>
    private static (byte R, byte G, byte B, byte A) Colour(int x, int y) =>
        ((byte)((x * 37) + (y * 11)), (byte)((x * 5) + (y * 53) + 7), (byte)((x * x * 9) + (y * 29)), (byte)(40 + (x * 20) + (y * 9)));

    /// <summary>
    /// Wraps in the same way: (2, 1) gives 79, while (8, 4) gives 316 - 256 = 60.
    /// </summary>
    private static byte Grey(int x, int y) => (byte)((x * 31) + (y * 17));

    /// <summary>
    /// Grey for the depths below 8 bits, where a pixel holds a small level that the decoder must
    /// stretch to the full 0 to 255. The depth comes from the digit in the format name, so "grey2"
    /// arrives here as 2.
    /// </summary>
    private static (byte R, byte G, byte B, byte A) Level(int bits, int x, int y)
    {
        // The highest level the depth can hold: 1, 3 or 15. Each divides 255 exactly, so the
        // scaling below loses nothing.
        var top = (1 << bits) - 1;
        // The operators run from left to right: take the remainder, multiply by 255, then divide.
        // At (2, 1) the sum is 11, which at 2 bits leaves level 3 and gives 255, and at 4 bits
        // leaves 11 and gives 11 * 255 / 15 = 187. Dividing before multiplying would turn every
        // level but the highest into 0.
        var v = (byte)(((x * 3) + (y * 5)) % (top + 1) * 255 / top);
        return (v, v, v, 255);
    }
}
