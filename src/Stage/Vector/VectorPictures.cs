using System.Xml;

namespace Stage.Vector;

using Stage.Resources;

/// <summary>
/// The ".svg" resource kind, and the check every SVG text passes before a rasteriser sees it. SVG files come with
/// content packs, so they are outside input: no DTD, no entity declarations, and no reference to a file or address
/// outside the document (only "#id" and "data:" links).
/// </summary>
public static class VectorPictures
{
    /// <summary>Larger SVG files are refused.</summary>
    public const int MaxFileBytes = 4 * 1024 * 1024;

    /// <summary>Makes <c>Resources.Load&lt;VectorPicture&gt;</c> and <c>{asset: path}</c> fields of that type read .svg files.</summary>
    public static void Register(Resources resources)
    {
        ArgumentNullException.ThrowIfNull(resources);
        resources.RegisterKind(typeof(VectorPicture), [".svg"], Decode);
    }

    /// <summary>Null when the text is an SVG document that is safe to draw; otherwise what is wrong with it.</summary>
    public static string? Check(string svgText)
    {
        ArgumentNullException.ThrowIfNull(svgText);
        var settings = new XmlReaderSettings
        {
            DtdProcessing = DtdProcessing.Prohibit,
            XmlResolver = null,
            IgnoreComments = true,
            IgnoreProcessingInstructions = true,
        };
        try
        {
            using var reader = XmlReader.Create(new StringReader(svgText), settings);
            var sawRoot = false;
            while (reader.Read())
            {
                if (XmlLimits.TooDeep(reader))
                {
                    return $"its elements are nested more than {XmlLimits.MaxDepth} deep (line {((IXmlLineInfo)reader).LineNumber})";
                }

                if (reader.NodeType != XmlNodeType.Element)
                {
                    if (reader.NodeType is XmlNodeType.Text or XmlNodeType.CDATA && reader.Value.Contains("@import", StringComparison.OrdinalIgnoreCase))
                    {
                        return "it imports a style sheet";
                    }

                    continue;
                }

                if (!sawRoot)
                {
                    sawRoot = true;
                    if (reader.LocalName != "svg")
                    {
                        return $"its root element is <{reader.Name}>, not <svg>";
                    }
                }

                if (OutsideReference(reader) is { } href)
                {
                    return $"it refers to '{href}' outside the document";
                }
            }

            return sawRoot ? null : "it has no root element";
        }
        catch (XmlException e)
        {
            return e.Message.Contains("DTD", StringComparison.Ordinal)
                ? "DTD and entity declarations are not allowed"
                : $"it is not well-formed XML ({e.Message})";
        }
    }

    private static string? OutsideReference(XmlReader reader)
    {
        if (!reader.MoveToFirstAttribute())
        {
            return null;
        }

        do
        {
            if (reader.LocalName == "href")
            {
                var value = reader.Value.Trim();
                if (value.Length > 0 && !value.StartsWith('#') && !value.StartsWith("data:", StringComparison.OrdinalIgnoreCase))
                {
                    return value;
                }
            }
        }
        while (reader.MoveToNextAttribute());

        reader.MoveToElement();
        return null;
    }

    private static VectorPicture Decode(string name, string file)
    {
        if (new FileInfo(file).Length > MaxFileBytes)
        {
            throw new InvalidDataException($"SVG files over {MaxFileBytes} bytes are not loaded");
        }

        var text = File.ReadAllText(file);
        if (Check(text) is { } problem)
        {
            throw new InvalidDataException($"not a usable SVG picture: {problem}");
        }

        return new VectorPicture(name, text);
    }
}
