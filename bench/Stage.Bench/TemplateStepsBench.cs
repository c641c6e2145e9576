using System.Diagnostics;
using System.Text;
using Stage.Core;
using Stage.Hosting;
using Stage.Yaml;

namespace Stage.Bench;

/// <summary>
/// The longest frame while a large template is instantiated: built at once inside one engine step, against built over
/// several frames within the default budget, on a headless engine stepped as fast as it goes. The template holds
/// groups of built-in shapes with a renderer and a turning behaviour each. A timing dump, not BenchmarkDotNet;
/// rounds alternate the two ways, the first round is JIT and not counted.
/// </summary>
public static class TemplateStepsBench
{
    public static void Run(int objects = 2000, int rounds = 6)
    {
        Console.WriteLine($"// {objects} objects, {rounds - 1} rounds, budget {TemplateBudget.Default.PartsPerFrame} parts a frame, {Environment.ProcessorCount} cores");
        var results = new Dictionary<string, List<(double Longest, int Frames)>> { ["at once"] = new(), ["in steps"] = new() };
        for (var r = 0; r < rounds; r++)
        {
            foreach (var way in r % 2 == 0 ? results.Keys.ToArray() : results.Keys.Reverse().ToArray())
            {
                var result = Once(objects, way == "in steps");
                if (r > 0)
                {
                    results[way].Add(result);
                }
            }
        }

        Console.WriteLine("| Way | longest step, median of rounds | worst | frames until it is there |");
        Console.WriteLine("|---|---:|---:|---:|");
        foreach (var (way, list) in results)
        {
            var longest = list.Select(x => x.Longest).Order().ToList();
            Console.WriteLine($"| {way} | {longest[longest.Count / 2]:0.0} ms | {longest[^1]:0.0} ms | {list[0].Frames} |");
        }
    }

    private static (double Longest, int Frames) Once(int objects, bool inSteps)
    {
        using var host = new HeadlessHost();
        host.Engine.Kinds.Register<Mover>();
        host.LoadScene("S", "- name: Stand");
        var template = Template.Parse(Text(objects), "Big", "Big.yaml", host.Engine.Kinds);
        TemplateBuild? build = null;
        SceneObject? made = null;
        void Start()
        {
            if (inSteps)
            {
                build ??= host.Engine.InstantiateInSteps(template);
            }
            else
            {
                made ??= host.Engine.Instantiate(template);
            }
        }

        host.Engine.AddFrameHook(FramePhase.ArUpdate, Start);
        var longest = 0.0;
        var frames = 0;
        while (frames < 10_000 && !(made is not null || build is { IsDone: true }))
        {
            var t = Stopwatch.GetTimestamp();
            host.Step();
            longest = Math.Max(longest, Stopwatch.GetElapsedTime(t).TotalMilliseconds);
            frames++;
        }

        if ((made ?? build?.Result) is null)
        {
            throw new InvalidOperationException("the template was not instantiated");
        }

        return (longest, frames);
    }

    private static string Text(int objects)
    {
        var y = new StringBuilder("name: Big\nchildren:\n");
        string[] shapes = ["Cube", "Sphere", "Cylinder"];
        for (var g = 0; g < objects / 20; g++)
        {
            y.Append($"  - name: G{g}\n    transform: {{position: [{g % 10}, {g / 10}, 0]}}\n    children:\n");
            for (var i = 0; i < 19; i++)
            {
                y.Append($"      - name: Part_{g}_{i}\n        transform: {{position: [0, {i * 0.1}, 0], scale: [0.1, 0.1, 0.1]}}\n");
                y.Append($"        components: [{{type: MeshFilter, primitive: {shapes[i % 3]}}}, {{type: MeshRenderer}}, {{type: Mover}}]\n");
            }
        }

        return y.ToString();
    }
}
