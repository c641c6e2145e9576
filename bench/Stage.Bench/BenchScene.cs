using Stage.App;
using Stage.Core;

namespace Stage.Bench;

/// <summary>
/// A scene shaped like real content: a few roots, up to six levels deep, uneven fan-out, mostly unique names with
/// some families of repeated names, and about a tenth of the objects switched off. Built the same way every time.
/// </summary>
public sealed class BenchScene
{
    public const int MaxDepth = 6;

    private BenchScene(Engine engine, List<SceneObject> objects, List<int> depths)
    {
        Engine = engine;
        Objects = objects;
        Depths = depths;
    }

    public Engine Engine { get; }

    /// <summary>Every object, in creation order (breadth first).</summary>
    public IReadOnlyList<SceneObject> Objects { get; }

    public IReadOnlyList<int> Depths { get; }

    public static BenchScene Build(int count, int seed = 42)
    {
        var data = Path.Combine(Path.GetTempPath(), "stage-bench-" + Environment.ProcessId);
        var engine = new Engine(new EngineSettings { PersistentDataPath = data });
        var random = new Random(seed);
        var objects = new List<SceneObject>(count);
        var depths = new List<int>(count);
        var queue = new Queue<(SceneObject Obj, int Depth)>();

        void Add(SceneObject o, int depth)
        {
            objects.Add(o);
            depths.Add(depth);
            queue.Enqueue((o, depth));
        }

        string NameFor(int i) => i % 25 == 0 ? $"Part_{i / 25 % 16}" : $"Obj_{i}";

        for (var r = 0; r < 4; r++)
        {
            Add(new SceneObject(engine, $"Root_{r}"), 0);
        }

        // Breadth first with uneven fan-out; when the queue reaches the deepest level it wraps to fill up.
        while (objects.Count < count)
        {
            var (parent, depth) = queue.Dequeue();
            if (depth >= MaxDepth)
            {
                queue.Enqueue((parent, depth));
                parent = objects[random.Next(objects.Count)];
                depth = depths[objects.IndexOf(parent)];
                if (depth >= MaxDepth)
                {
                    continue;
                }
            }

            var fanOut = random.Next(1, 9);
            for (var k = 0; k < fanOut && objects.Count < count; k++)
            {
                var i = objects.Count;
                Add(new SceneObject(engine, NameFor(i), parent.Transform), depth + 1);
            }
        }

        // A tenth switched off: mostly leaves, a few whole branches.
        for (var i = 4; i < objects.Count; i++)
        {
            var o = objects[i];
            var p = o.Transform.ChildCount == 0 ? 0.1 : 0.02;
            if (random.NextDouble() < p)
            {
                o.SetActive(false);
            }
        }

        engine.Step(1 / 60.0);
        return new BenchScene(engine, objects, depths);
    }

    /// <summary>The path of names from the root down to the object.</summary>
    public static string PathOf(SceneObject o)
    {
        var names = new List<string>();
        for (var t = o.Transform; t is not null; t = t.Parent)
        {
            names.Add(t.SceneObject.Name);
        }

        names.Reverse();
        return string.Join('/', names);
    }
}
