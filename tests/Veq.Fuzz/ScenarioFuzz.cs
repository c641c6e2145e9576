/*
 * Writes each input to a script file in the sandbox and has the scenario parser read it from disk.
 * A normal return counts as accepted, a ScenarioException is judged by Clarity.Refusal against the
 * file's path, and other exceptions become crash findings.
 */
using Veq.Scenario;

namespace Veq.Fuzz;

/// <summary>Scenario files through the viewer's script reader, as <c>--scenario FILE</c> reads them.</summary>
public sealed class ScenarioFuzz : FuzzFormat
{
    private const string FileName = "script.yaml";

    public override string Name => "scenarios";

    public override string Reader => "ScenarioParser.ParseFile";

    public override IReadOnlyList<byte[]> Seeds(Corpus corpus) =>
        [.. corpus.Files("docs/scenarios/*.yaml"), .. corpus.Files("bench/Veq.WindowBench/scenarios/*.yaml")];

    public override Verdict Check(byte[] input, Sandbox sandbox)
    {
        var path = Path.Combine(sandbox.Input, FileName);
        File.WriteAllBytes(path, input);
        try
        {
            ScenarioParser.ParseFile(path);
            return Verdict.Accepted;
        }
        catch (ScenarioException e)
        {
            return Clarity.Refusal(e, path);
        }
        catch (Exception e)
        {
            return Verdict.Crash(e);
        }
    }

    /// <summary>
    /// The script that Check writes is the one top-level name permitted in the input folder.
    /// </summary>
    public override bool Allowed(string name) => name == FileName;
}
