using System.Xml;
using Stage.Resources;

namespace Veq.Catalogue;

/// <summary>
/// Reads the media list, outside input: no DTD, no resolver, so entities and external references are refused.
/// Every "Piece" element at any depth is one entry; a piece that lacks one of the four elements still gets its
/// cell, with one error saying what is missing.
/// </summary>
public static class MediaList
{
    public const string ResourcePath = "Media List/MediaList";

    private static readonly string[] Fields = ["Name", "Thumbnail", "Bundle", "StoreKey"];

    /// <summary>The document, or null after one error naming the resource and the line.</summary>
    public static XmlDocument? Parse(string text, Log log)
    {
        ArgumentNullException.ThrowIfNull(log);
        var settings = new XmlReaderSettings
        {
            DtdProcessing = DtdProcessing.Prohibit,
            XmlResolver = null,
            MaxCharactersInDocument = 4_000_000,
        };
        var document = new XmlDocument { XmlResolver = null, PreserveWhitespace = true };
        try
        {
            // Read once to check the nesting: the built tree's text is read recursively.
            using (var check = XmlReader.Create(new StringReader(text ?? ""), settings))
            {
                while (check.Read())
                {
                    if (XmlLimits.TooDeep(check))
                    {
                        throw XmlLimits.TooDeepError(check);
                    }
                }
            }

            using var reader = XmlReader.Create(new StringReader(text ?? ""), settings);
            document.Load(reader);
            return document;
        }
        catch (XmlException e)
        {
            log.Error($"{ResourcePath}:{e.LineNumber}: not a usable media list ({e.Message}); the content list stays empty.");
            return null;
        }
    }

    /// <summary>The entries in document order; the last occurrence of a repeated element wins.</summary>
    public static IReadOnlyList<MediaEntry> Entries(XmlDocument document, Log log)
    {
        ArgumentNullException.ThrowIfNull(document);
        ArgumentNullException.ThrowIfNull(log);
        var entries = new List<MediaEntry>();
        var number = 0;
        foreach (XmlNode piece in document.GetElementsByTagName("Piece"))
        {
            number++;
            var values = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (XmlNode child in piece.ChildNodes)
            {
                if (child.NodeType == XmlNodeType.Element && Array.IndexOf(Fields, child.Name) >= 0)
                {
                    values[child.Name] = child.InnerText;
                }
            }

            var missing = Fields.Where(f => !values.ContainsKey(f)).ToArray();
            var entry = new MediaEntry(values.GetValueOrDefault("Name", ""), values.GetValueOrDefault("Thumbnail", ""), values.GetValueOrDefault("Bundle", ""), values.GetValueOrDefault("StoreKey", ""));
            if (missing.Length > 0)
            {
                log.Error($"{ResourcePath}: piece {number} ({Printable(entry.Name)}) has no {string.Join(", ", missing)}; its cell is shown without it.");
            }

            entries.Add(entry);
        }

        return entries;
    }

    /// <summary>
    /// The piece names of the media list resource, in document order; none when it is missing or unreadable
    /// (the content list reports that itself when it builds).
    /// </summary>
    public static IReadOnlyList<string> Titles(Resources resources)
    {
        ArgumentNullException.ThrowIfNull(resources);
        var quiet = new Log();
        if (resources.Load<TextAsset>(ResourcePath) is not { } text || Parse(text.Text, quiet) is not { } document)
        {
            return [];
        }

        return Entries(document, quiet).Select(e => e.Name).Where(n => n.Length > 0).Distinct().ToArray();
    }

    private static string Printable(string name) => name.Length == 0 ? "unnamed" : string.Concat(name.Select(c => char.IsControl(c) ? '?' : c));
}
