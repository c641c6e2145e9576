using Stage.Logging;
using Stage.Resources;
using Veq.Catalogue;

namespace Veq.Fuzz;

/// <summary>The media list through the catalogue's reader, decoded from bytes as the resources give it to the menu.</summary>
public sealed class MediaListFuzz : FuzzFormat
{
    public override string Name => "media-lists";

    public override string Reader => "MediaList.Parse, MediaList.Entries";

    public override IReadOnlyList<byte[]> Seeds(Corpus corpus) => corpus.Files("content/resources/Media List/*.xml");

    public override Verdict Check(byte[] input, Sandbox sandbox)
    {
        var log = new Log();
        var sink = new MemoryLogSink();
        log.AddSink(sink);
        try
        {
            var document = MediaList.Parse(new TextAsset("MediaList", input).Text, log);
            if (document is null)
            {
                return Clarity.RefusalLines([.. sink.Texts(LogLevel.Error)], MediaList.ResourcePath);
            }

            MediaList.Entries(document, log);

            // A piece that lacks a field keeps its cell with one error each; those lines must be clear too.
            foreach (var line in sink.Texts(LogLevel.Error))
            {
                if (Clarity.Problem(line, MediaList.ResourcePath) is { } problem)
                {
                    return Verdict.Finding("unclear", $"{problem}: {Clarity.Short(line)}");
                }
            }

            return Verdict.Accepted;
        }
        catch (Exception e)
        {
            return Verdict.Crash(e);
        }
    }

    public override bool Allowed(string name) => false;
}
