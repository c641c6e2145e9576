/*
 * Measures an engine step while 200 looping animations run. Setup builds each root with a child
 * that carries the renderer, writes a clip for it as text through MakeClip, parses it and starts
 * it. The fixed seed gives the same clips in every run, and Step keeps advancing that one engine.
 */
using System.Globalization;
using BenchmarkDotNet.Attributes;
using Stage.App;
using Stage.Core;
using Stage.Render;

namespace Stage.Bench;

using Stage.Animation;

/// <summary>One frame of 200 objects, each playing a looping clip of 3 to 9 curves (transform, child and material).</summary>
[MemoryDiagnoser]
public class AnimationBench
{
    /// <summary>
    /// MakeClip takes the first entries in this order, so the list must be at least as long as the
    /// largest curve count, 9.
    /// </summary>
    private static readonly string[] Properties =
    [
        "position.x", "position.y", "rotation.y", "scale.x", "rotation.z", "material._Color.a", "position.z", "material._Exposure", "scale.y",
    ];

    private Engine _engine = null!;

    [GlobalSetup]
    public void Setup()
    {
        var data = Path.Combine(Path.GetTempPath(), "stage-bench-anim-" + Environment.ProcessId);
        _engine = new Engine(new EngineSettings { PersistentDataPath = data });
        var random = new Random(11);
        for (var i = 0; i < 200; i++)
        {
            var root = new SceneObject(_engine, "Animated" + i);
            var child = new SceneObject(_engine, "Part", root.Transform);
            child.AddComponent<BenchRenderer>().SharedMaterial = new Material("Paint");
            var animation = root.AddComponent<Animation>();
            animation.PlayAutomatically = false;
            // 3 + Next(7) gives 3 to 9 curves.
            animation.AddClip(MakeClip(i, 3 + random.Next(7), random));
            animation.WrapMode = WrapMode.Loop;
            animation.Play("Clip" + i);
        }

        _engine.Step(1 / 60.0);
    }

    [Benchmark]
    public void Step() => _engine.Step(1 / 60.0);

    private static AnimationClip MakeClip(int index, int curves, Random random)
    {
        var lines = new List<string> { "curves:" };
        for (var c = 0; c < curves; c++)
        {
            // Four keys at 0, 0.5, 1 and 1.5 seconds. The invariant culture keeps a decimal comma
            // from splitting a number in the key list.
            var keys = string.Join(", ", Enumerable.Range(0, 4).Select(k =>
                string.Create(CultureInfo.InvariantCulture, $"[{k * 0.5f}, {random.NextDouble():0.###}]")));
            // Material curves must address Part, which holds the renderer; the other odd-numbered
            // curves go there too, so position.y (1) moves the child.
            var path = Properties[c].StartsWith("material", StringComparison.Ordinal) || c % 2 == 1 ? "Part" : "";
            var interpolation = c % 3 == 0 ? "smooth" : "linear";
            lines.Add($"  - {{path: '{path}', property: {Properties[c]}, interpolation: {interpolation}, keys: [{keys}]}}");
        }

        return AnimationClipFile.Parse(string.Join('\n', lines), "bench", "Clip" + index);
    }

    private sealed class BenchRenderer : Renderer
    {
    }
}
