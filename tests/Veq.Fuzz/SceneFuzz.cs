using Stage.Hosting;
using Stage.Logging;
using Stage.Yaml;

namespace Veq.Fuzz;

/// <summary>
/// Scene and template files: each input is read as a scene and as a template by the scene reader (which checks
/// every field through the field binder), and loaded as a template from a resources folder as the engine does.
/// The component kinds are the viewer's own.
/// </summary>
public sealed class SceneFuzz : FuzzFormat
{
    private const string Source = "Fuzz.yaml";
    private IReadOnlyList<byte[]>? _seeds;
    private HeadlessHost? _host;

    public override string Name => "scenes";

    public override string Reader => "SceneFile.ParseScene, SceneFile.ParseTemplate, Resources.Load<Template>";

    public override IReadOnlyList<byte[]> Seeds(Corpus corpus) => _seeds ??=
        [.. corpus.Files("content/scenes/*.yaml"), .. corpus.Files("content/pieces/**/*.yaml"), .. corpus.Files("content/resources/Prefab/*.yaml")];

    public override void Prepare(Corpus corpus, Sandbox sandbox) => _host = Hosts.Viewer(sandbox.Engine);

    public override Verdict Check(byte[] input, Sandbox sandbox)
    {
        var engine = _host!.Engine;
        var text = new Stage.Resources.TextAsset(Source, input).Text;
        foreach (var read in new Action[] { () => SceneFile.ParseScene(text, Source, engine.Kinds), () => SceneFile.ParseTemplate(text, Source, engine.Kinds) })
        {
            try
            {
                read();
            }
            catch (SceneFileException e)
            {
                if (Clarity.Refusal(e, Source) is { Kind: VerdictKind.Finding } unclear)
                {
                    return unclear;
                }
            }
            catch (Exception e)
            {
                return Verdict.Crash(e);
            }
        }

        // The engine's own loading: a template that does not decode is null with one error line naming its file.
        var folder = Path.Combine(sandbox.Input, "res");
        Directory.CreateDirectory(Path.Combine(folder, "Fuzz"));
        var file = Path.Combine(folder, "Fuzz", "Piece.yaml");
        File.WriteAllBytes(file, input);
        _host.LogCapture.Clear();
        try
        {
            var template = new Stage.Resources.Resources(engine, folder).Load<Template>("Fuzz/Piece");
            var errors = _host.LogCapture.Texts(LogLevel.Error).ToList();
            if (template is null)
            {
                return Clarity.RefusalLines(errors, file);
            }

            return errors.Count == 0 ? Verdict.Accepted : Verdict.Finding("unclear", $"a loaded template with errors: {Clarity.Short(string.Join(" / ", errors))}");
        }
        catch (Exception e)
        {
            return Verdict.Crash(e);
        }
    }

    public override bool Allowed(string name) => name == "res";
}
