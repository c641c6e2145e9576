/*
 * Times Engine.Find for a unique deep name, a full path, a shared name and a name that is absent.
 * Setup picks the names from a BenchScene and compares each hit with FindByWalk, so a wrong lookup
 * stops the run before anything is timed.
 */
using BenchmarkDotNet.Attributes;
using Stage.Core;

namespace Stage.Bench;

/// <summary>Name and path lookup in a scene of 10,000 objects.</summary>
[MemoryDiagnoser]
public class LookupBenchmarks
{
    private Engine _engine = null!;
    private string _deepUnique = null!;
    private string _path = null!;
    private string _duplicated = null!;

    [GlobalSetup]
    public void Setup()
    {
        var scene = BenchScene.Build(10_000);
        _engine = scene.Engine;

        // The last active object of the deepest level with a unique name.
        for (var i = scene.Objects.Count - 1; i >= 0; i--)
        {
            // Objects are in breadth-first order, so searching from the end meets the deepest ones
            // first. Obj_ names contain the creation index and are unique, while Part_ names
            // repeat.
            var o = scene.Objects[i];
            if (scene.Depths[i] == BenchScene.MaxDepth && o.ActiveInHierarchy && o.Name.StartsWith("Obj_", StringComparison.Ordinal))
            {
                _deepUnique = o.Name;
                break;
            }
        }

        // Root/A/B/C: an active object three levels down whose chain names are all unique.
        for (var i = scene.Objects.Count - 1; i >= 0; i--)
        {
            var o = scene.Objects[i];
            var path = BenchScene.PathOf(o);
            if (scene.Depths[i] == 3 && o.ActiveInHierarchy && !path.Contains("Part_", StringComparison.Ordinal))
            {
                _path = path;
                break;
            }
        }

        // BenchScene names every 25th object Part_ with i / 25 % 16, so indexes 175, 575 and so on
        // up to 9775 share this name: 25 objects.
        _duplicated = "Part_7";
        Check(_deepUnique);
        Check(_path);
        Check(_duplicated);
        // The method's name is also the text it looks up, so this proves the benchmark really
        // misses.
        if (_engine.Find(nameof(Missing)) is not null)
        {
            throw new InvalidOperationException("the missing name exists");
        }
    }

    [Benchmark]
    public SceneObject? UniqueDeep() => _engine.Find(_deepUnique);

    [Benchmark]
    public SceneObject? Path() => _engine.Find(_path);

    [Benchmark]
    public SceneObject? Missing() => _engine.Find("Missing");

    [Benchmark]
    public SceneObject? Duplicated() => _engine.Find(_duplicated);

    private void Check(string name)
    {
        if (_engine.Find(name) is not { } hit || hit != _engine.FindByWalk(name))
        {
            throw new InvalidOperationException($"lookup of '{name}' disagrees with a walk");
        }
    }
}
