using YamlDotNet.Core;
using YamlDotNet.Core.Events;
using YamlDotNet.RepresentationModel;

namespace Stage.Yaml;

/// <summary>
/// The one way this project reads YAML that comes from outside (scenes, templates, pack manifests, materials, clips,
/// scenarios, target lists). The node tree is built recursively, so nesting is counted on the parser's events and a
/// file too deep, too large or with too many values fails before any node is made. Aliases are refused: an alias can
/// point into its own collection and make the tree endless. Every refusal is a <see cref="YamlException"/> at the
/// line it happened, so each reader reports it like any other broken YAML.
/// </summary>
public static class YamlLimits
{
    /// <summary>Lists and maps within each other; the deepest of our own files has 18.</summary>
    public const int MaxDepth = 100;

    /// <summary>The largest of our own files has 41 KB.</summary>
    public const int MaxBytes = 4 << 20;

    /// <summary>Values, lists and maps in one file; bounds the memory of the node tree. Our largest has about 7,000.</summary>
    public const int MaxNodes = 500_000;

    /// <summary>Reads YAML text whole, within the limits above.</summary>
    public static YamlStream Load(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (text.Length > MaxBytes)
        {
            throw TooLarge();
        }

        var stream = new YamlStream();
        stream.Load(new CountingParser(new Scanner(new StringReader(text))));
        return stream;
    }

    /// <summary>A file's text, refused unread when it is larger than <see cref="MaxBytes"/>.</summary>
    public static string ReadFile(string path)
    {
        using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        if (file.Length > MaxBytes)
        {
            throw TooLarge();
        }

        using var reader = new StreamReader(file);
        return reader.ReadToEnd();
    }

    private static YamlException TooLarge() =>
        At(Mark.Empty, $"the file is larger than {MaxBytes} bytes, the most a YAML file may have");

    private static YamlException At(Mark mark, string problem) =>
        new(new Mark(mark.Index, Math.Max(1, mark.Line), Math.Max(1, mark.Column)), mark, problem);

    /// <summary>Passes the parser's events on while counting depth and nodes.</summary>
    private sealed class CountingParser(Scanner scanner) : IParser
    {
        private readonly Parser _inner = new(scanner);

        // Per open collection: a map's next event is a key (true) or a value (false); lists and flow styles kept for errors.
        private readonly Stack<(bool IsMap, bool Flow, Mark Start)> _open = new();
        private readonly Stack<bool> _keyNext = new();
        private int _nodes;

        public ParsingEvent? Current => _inner.Current;

        public bool MoveNext()
        {
            bool more;
            try
            {
                more = _inner.MoveNext();
            }
            catch (InvalidOperationException)
            {
                // The scanner gives up without a position on some unclosed flow collections.
                throw At(scanner.CurrentPosition, Unreadable());
            }

            if (more && _inner.Current is { } e)
            {
                Check(e);
            }

            return more;
        }

        private string Unreadable()
        {
            foreach (var (isMap, flow, start) in _open)
            {
                if (flow)
                {
                    return $"the YAML reader cannot go on here; is the '{(isMap ? '{' : '[')}' of line {start.Line} closed?";
                }
            }

            return "the YAML reader cannot go on here";
        }

        private void Check(ParsingEvent e)
        {
            switch (e)
            {
                case MappingStart or SequenceStart:
                    Node(e);
                    if (_open.Count >= MaxDepth)
                    {
                        throw At(e.Start, $"lists and maps are nested more than {MaxDepth} deep");
                    }

                    _open.Push((e is MappingStart, e is MappingStart { Style: MappingStyle.Flow } or SequenceStart { Style: SequenceStyle.Flow }, e.Start));
                    _keyNext.Push(true);
                    break;
                case MappingEnd or SequenceEnd:
                    _open.Pop();
                    _keyNext.Pop();
                    Ended();
                    break;
                case Scalar:
                    Node(e);
                    Ended();
                    break;
                case AnchorAlias alias:
                    throw At(e.Start, $"aliases ('*{alias.Value}') are not supported; write the value out");
            }
        }

        private void Node(ParsingEvent e)
        {
            if (++_nodes > MaxNodes)
            {
                throw At(e.Start, $"the file has more than {MaxNodes} values, lists and maps");
            }

            if (_open.TryPeek(out var parent) && parent.IsMap && _keyNext.Peek() && e is not Scalar)
            {
                throw At(e.Start, "a key must be a single value, not a list or a map");
            }
        }

        /// <summary>A whole node ended: in a map, keys and values take turns.</summary>
        private void Ended()
        {
            if (_open.TryPeek(out var parent) && parent.IsMap)
            {
                _keyNext.Push(!_keyNext.Pop());
            }
        }
    }
}
