using Stage.Core;

namespace Stage.UI;

/// <summary>
/// A rich-text label. With <see cref="RichText"/> on, the tags of <see cref="Stage.UI.RichText"/> style parts of the
/// text; <see cref="Runs"/> is what a renderer lays out, in the label's colour and font size where no tag says
/// otherwise, aligned in the rectangle and wrapped at its width when <see cref="Wrap"/> is on.
/// </summary>
public sealed class Text : Graphic
{
    private string _content = string.Empty;
    private string? _parsedText;
    private Color _parsedColor;
    private int _parsedSize;
    private bool _parsedRich;
    private IReadOnlyList<TextRun> _runs = Array.Empty<TextRun>();

    public string Content
    {
        get => _content;
        set => _content = value ?? string.Empty;
    }

    public int FontSize { get; set; } = 14;

    public BoxAlignment Alignment { get; set; } = BoxAlignment.UpperLeft;

    /// <summary>Wrap lines at the rectangle's width; off, lines run on past it.</summary>
    public bool Wrap { get; set; } = true;

    public bool RichText { get; set; } = true;

    /// <summary>The text split into styled runs (one plain run when rich text is off).</summary>
    public IReadOnlyList<TextRun> Runs
    {
        get
        {
            if (_parsedText != Content || _parsedColor != Color || _parsedSize != FontSize || _parsedRich != RichText)
            {
                _parsedText = Content;
                _parsedColor = Color;
                _parsedSize = FontSize;
                _parsedRich = RichText;
                _runs = RichText
                    ? Stage.UI.RichText.Parse(Content, Color, FontSize)
                    : Content.Length == 0 ? Array.Empty<TextRun>() : [new TextRun(Content, false, false, Color, FontSize)];
            }

            return _runs;
        }
    }

    /// <summary>The text as shown, without the tags.</summary>
    public string ShownText => string.Concat(Runs.Select(r => r.Text));
}
