using System.Text;

namespace Stage.Resources;

/// <summary>A text or binary file loaded as it is: its bytes, and its text read as UTF-8 without a byte-order mark.</summary>
public sealed class TextAsset
{
    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: false);

    private string? _text;

    public TextAsset(string name, byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        Name = name;
        Bytes = bytes;
    }

    /// <summary>A text asset made from text, as if read from a UTF-8 file.</summary>
    public TextAsset(string name, string text)
        : this(name, Utf8.GetBytes(text))
    {
        _text = text;
    }

    public string Name { get; set; }

    /// <summary>The file's bytes as they are (a byte-order mark included).</summary>
    public byte[] Bytes { get; }

    public string Text => _text ??= Decode(Bytes);

    public override string ToString() => Text;

    private static string Decode(byte[] bytes)
    {
        var span = bytes.AsSpan();
        if (span.StartsWith("\uFEFF"u8))
        {
            span = span[3..];
        }

        return Utf8.GetString(span);
    }
}
