using System.Xml;

namespace Stage.Resources;

/// <summary>
/// Nesting bound for the XML this project reads from outside (the media list, SVG pictures): readers of the built
/// tree (an element's text, a picture's groups) recurse once per level, so a deep file must be refused first.
/// </summary>
public static class XmlLimits
{
    /// <summary>Elements within each other; our own files have at most 4.</summary>
    public const int MaxDepth = 100;

    /// <summary>Call on each node of a forward read: true when the reader stands on an element deeper than <see cref="MaxDepth"/>.</summary>
    public static bool TooDeep(XmlReader reader)
    {
        ArgumentNullException.ThrowIfNull(reader);
        return reader.NodeType == XmlNodeType.Element && reader.Depth >= MaxDepth;
    }

    /// <summary>The problem as an <see cref="XmlException"/> at the reader's line.</summary>
    public static XmlException TooDeepError(XmlReader reader) =>
        reader is IXmlLineInfo at
            ? new XmlException($"elements are nested more than {MaxDepth} deep", null, at.LineNumber, at.LinePosition)
            : new XmlException($"elements are nested more than {MaxDepth} deep");
}
