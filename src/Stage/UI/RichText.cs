/*
 * Turns label markup into styled text in a single left-to-right pass. Parse buffers plain
 * characters and keeps a stack of open tags; TryTag judges each candidate tag against that stack
 * and hands back the stack edit as a delegate. When a tag is accepted, Flush emits the buffered
 * text, the edit runs, and Resolve rebuilds the style from the stack. Strip reuses the same pass,
 * so both agree on what counts as a tag.
 */
using System.Globalization;
using System.Text;
using Stage.Core;

namespace Stage.UI;

/// <summary>
/// Splits label text with the tags &lt;b&gt;, &lt;i&gt;, &lt;color=#RRGGBB[AA]|name&gt; and &lt;size=N&gt; into
/// styled runs. A tag that is not one of these, has a bad value, or closes something that is not the innermost
/// open tag is kept as plain text; a tag left open runs to the end.
/// </summary>
public static class RichText
{
    /// <summary>
    /// Ignores case because ParseColor looks the value up as written, so "Red" and "red" both
    /// match.
    /// </summary>
    private static readonly Dictionary<string, Color> Named = new(StringComparer.OrdinalIgnoreCase)
    {
        ["aqua"] = new(0, 1, 1),
        ["black"] = Color.Black,
        ["blue"] = Color.Blue,
        ["brown"] = new(0.65f, 0.16f, 0.16f),
        ["cyan"] = new(0, 1, 1),
        ["darkblue"] = new(0, 0, 0.55f),
        ["fuchsia"] = new(1, 0, 1),
        ["green"] = new(0, 0.5f, 0),
        ["grey"] = Color.Gray,
        ["gray"] = Color.Gray,
        ["lightblue"] = new(0.68f, 0.85f, 0.9f),
        ["lime"] = new(0, 1, 0),
        ["magenta"] = new(1, 0, 1),
        ["maroon"] = new(0.5f, 0, 0),
        ["navy"] = new(0, 0, 0.5f),
        ["olive"] = new(0.5f, 0.5f, 0),
        ["orange"] = new(1, 0.65f, 0),
        ["purple"] = new(0.5f, 0, 0.5f),
        ["red"] = Color.Red,
        ["silver"] = new(0.75f, 0.75f, 0.75f),
        ["teal"] = new(0, 0.5f, 0.5f),
        ["white"] = Color.White,
        ["yellow"] = new(1, 0.92f, 0.016f),
    };

    /// <summary>The runs of a text whose untagged parts have the base colour and size.</summary>
    public static IReadOnlyList<TextRun> Parse(string? text, Color baseColor, int baseSize)
    {
        var runs = new List<TextRun>();
        if (string.IsNullOrEmpty(text))
        {
            return runs;
        }

        var open = new List<Tag>();
        var pending = new StringBuilder();
        var style = new TextRun(string.Empty, false, false, baseColor, baseSize);
        var i = 0;
        while (i < text.Length)
        {
            // If the tag is rejected, just this '<' becomes text and scanning resumes at the next
            // character. In "<<b>" the first try sees "<b" and fails, then the second '<' opens
            // bold.
            if (text[i] == '<' && text.IndexOf('>', i + 1) is var end and > 0 && TryTag(text[(i + 1)..end], open, out var change))
            {
                // Must come before the style is replaced: the buffered characters belong to the
                // style in force ahead of the tag.
                Flush(runs, pending, style);
                change(open);
                style = Resolve(open, baseColor, baseSize);
                i = end + 1;
                continue;
            }

            pending.Append(text[i]);
            i++;
        }

        Flush(runs, pending, style);
        return runs;
    }

    /// <summary>The text as it reads once the tags that take effect are removed.</summary>
    public static string Strip(string? text) => string.Concat(Parse(text, Color.White, 1).Select(r => r.Text));

    private static void Flush(List<TextRun> runs, StringBuilder pending, TextRun style)
    {
        // Adjacent tags therefore yield no empty runs. Equal neighbours are not merged:
        // "a<b></b>c" gives two runs of the same style.
        if (pending.Length == 0)
        {
            return;
        }

        runs.Add(style with { Text = pending.ToString() });
        pending.Clear();
    }

    private static TextRun Resolve(List<Tag> open, Color baseColor, int baseSize)
    {
        // Starts from the base and replays the tags outermost first, so inner values win and
        // closing one restores the outer: in "<size=30>a<size=40>b</size>c", c is back at 30.
        var run = new TextRun(string.Empty, false, false, baseColor, baseSize);
        foreach (var tag in open)
        {
            run = tag.Name switch
            {
                "b" => run with { Bold = true },
                "i" => run with { Italic = true },
                "color" => run with { Color = tag.Color },
                _ => run with { Size = tag.Size },
            };
        }

        return run;
    }

    private static bool TryTag(string body, List<Tag> open, out Action<List<Tag>> change)
    {
        change = _ => { };
        if (body.StartsWith('/'))
        {
            var name = body[1..].ToLowerInvariant();
            // In "<b><i>x</b>" the innermost tag is i, so "</b>" stays as text and both styles run
            // on.
            if (open.Count == 0 || open[^1].Name != name)
            {
                return false;
            }

            change = list => list.RemoveAt(list.Count - 1);
            return true;
        }

        var eq = body.IndexOf('=', StringComparison.Ordinal);
        var key = (eq < 0 ? body : body[..eq]).ToLowerInvariant();
        var value = eq < 0 ? null : body[(eq + 1)..].Trim('"', '\'');
        Tag tag;
        switch (key)
        {
            case "b" or "i" when value is null:
                tag = new Tag(key, default, 0);
                break;
            case "color" when value is not null && ParseColor(value) is { } c:
                tag = new Tag(key, c, 0);
                break;
            // NumberStyles.None admits digits only, so signs and spaces fail, as do zero and
            // numbers too large for an int.
            case "size" when value is not null && int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0:
                tag = new Tag(key, default, n);
                break;
            default:
                return false;
        }

        change = list => list.Add(tag);
        return true;
    }

    private static Color? ParseColor(string value)
    {
        if (value.StartsWith('#'))
        {
            // The length counts the '#', leaving six or eight digits.
            return value.Length is 7 or 9 && Color.TryParseHex(value, out var c) ? c : null;
        }

        return Named.TryGetValue(value, out var named) ? named : null;
    }

    private readonly record struct Tag(string Name, Color Color, int Size);
}
