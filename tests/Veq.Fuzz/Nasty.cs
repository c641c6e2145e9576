using System.Text;

namespace Veq.Fuzz;

/// <summary>Pieces of input that readers get wrong: deep nesting, huge numbers, odd Unicode, the formats' own special marks.</summary>
public static class Nasty
{
    public static readonly string[] Numbers =
    [
        "1e309", "-1e309", "1e-400", "NaN", ".nan", ".inf", "-.inf", "Infinity", "99999999999999999999999999999",
        "9223372036854775807", "9223372036854775808", "-9223372036854775809", "4294967295", "4294967296",
        "2147483648", "-2147483649", "0x7fffffff", "0o777", "1_000_000", "+12", "-0", "1e9", "3.4028236e38",
        "340282366920938463463374607431768211456", "0.00000000000000000000000000000000000000000001", "18446744073709551616",
    ];

    public static readonly string[] Marks =
    [
        "&a ", "*a", "*nosuch", "!!binary ", "!!str ", "!!int ", "!!map ", "!!python/object:os.system ", "!<tag:x> ", "!local ",
        "<<: *a\n", "---\n", "...\n", "%YAML 1.1\n", "%TAG ! tag:x,2000:\n", "? ", ": ", "- ", "|\n", ">-\n", "\"", "'", "{",
        "}", "[", "]", ",", "#", "@", "`", "~", "null", "true", "yes", "\t", "\r", "\r\n", "\n", "\0", " ", "\\",
        "<!DOCTYPE x [<!ENTITY e SYSTEM \"file:///etc/passwd\">]>", "&e;", "<![CDATA[", "]]>", "<?xml version=\"1.0\" encoding=\"utf-16\"?>",
        "&#xD800;", "&#0;", "&#x110000;", "&lt;", "<Piece>", "</Piece>", "<Name>", "</Name>", "xmlns:a=\"x\"", "<a:b>", "<!--", "-->",
        "\\u", "/*", "//", "\"\\ud800\"", "\"\\udfff\"", "\"\\ud800\\u0041\"", "\"\\u0000\"", "\"\\x00\"", "\"\\U0010FFFF\"",
        "\"\\U00110000\"", "\"\\uDBFF\\uDFFF\"", "\\ud800", "../../", "/etc/passwd", "C:\\x", "{ref: ../../..}", "{asset: ../../../etc/passwd}",
        "{asset: /etc/passwd}", "{ref: }", "type: Main", "type: Transform", "components: [x]", "children: [[]]",
    ];

    /// <summary>UTF-8 that is not valid: overlong forms, encoded surrogates, beyond U+10FFFF, stray and cut-off bytes.</summary>
    public static readonly byte[][] BadUtf8 =
    [
        [0xC0, 0x80], [0xFF], [0xFE], [0xED, 0xA0, 0x80], [0xED, 0xBF, 0xBF], [0xF4, 0x90, 0x80, 0x80], [0x80], [0xE2, 0x82],
        [0xF0, 0x9F], [0xC3], [0xEF, 0xBB, 0xBF], [0x00], [0xF8, 0x88, 0x80, 0x80, 0x80],
    ];

    /// <summary>Valid but odd: right-to-left override, byte-order mark, non-characters, YAML's other line breaks, piled-up marks, astral characters.</summary>
    public static readonly string[] OddText =
    [
        "\u202E", "\uFEFF", "\uFFFE", "\uFFFF", "\u0085", "\u2028", "\u2029", "\u00A0", string.Concat(Enumerable.Repeat("\u0301", 200)),
        "\U0001F600", "\U0010FFFD", "\u200B", "\u0000",
    ];

    /// <summary>Input nested <paramref name="depth"/> levels in one of the forms these formats have.</summary>
    public static string Nesting(Random random, int depth)
    {
        var form = random.Next(9);
        var sb = new StringBuilder();
        switch (form)
        {
            case 0:
                sb.Append('[', depth);
                if (random.Next(2) == 0)
                {
                    sb.Append(']', depth);
                }

                break;
            case 1:
                for (var i = 0; i < depth; i++)
                {
                    sb.Append("{a: ");
                }

                sb.Append('1').Append('}', random.Next(2) == 0 ? depth : 0);
                break;
            case 2:
                // Block sequences nest on one line: "- - - x".
                for (var i = 0; i < depth; i++)
                {
                    sb.Append("- ");
                }

                sb.Append('x');
                break;
            case 3:
                // Indented maps grow with the square of the depth, so they stay shallower.
                for (var i = 0; i < Math.Min(depth, 1500); i++)
                {
                    sb.Append(' ', i).Append("a:\n");
                }

                break;
            case 4:
                for (var i = 0; i < depth; i++)
                {
                    sb.Append("<a>");
                }

                for (var i = 0; i < depth; i++)
                {
                    sb.Append("</a>");
                }

                break;
            case 5:
                for (var i = 0; i < depth; i++)
                {
                    sb.Append("{\"a\":");
                }

                sb.Append('1').Append('}', depth);
                break;
            case 6:
                for (var i = 0; i < depth; i++)
                {
                    sb.Append("{children: [");
                }

                break;
            case 7:
                // An object tree the scene readers walk: children inside children.
                for (var i = 0; i < depth; i++)
                {
                    sb.Append("{name: n, children: [");
                }

                sb.Append("{name: leaf}");
                for (var i = 0; i < depth; i++)
                {
                    sb.Append("]}");
                }

                break;
            default:
                sb.Append('[', depth).Append("&x a").Append(']', depth);
                break;
        }

        return sb.ToString();
    }

    /// <summary>
    /// A small text whose aliases stand for an exponential number of nodes when a reader walks through them
    /// ("billion laughs" in YAML).
    /// </summary>
    public static string AliasBomb(Random random)
    {
        var levels = random.Next(4, 12);
        var width = random.Next(3, 10);
        var sb = new StringBuilder("a0: &a0 [x, x]\n");
        for (var i = 1; i < levels; i++)
        {
            sb.Append('a').Append(i).Append(": &a").Append(i).Append(" [");
            sb.AppendJoin(", ", Enumerable.Repeat($"*a{i - 1}", width));
            sb.Append("]\n");
        }

        return sb.ToString();
    }

    /// <summary>How deep to nest: spread over the orders of magnitude from a few levels to beyond any stack.</summary>
    public static int Depth(Random random) => (int)Math.Pow(2, 3 + (random.NextDouble() * 14.5));
}
