/*
 * Measures one step of a busy scene: Setup takes the objects from BenchScene, adds behaviours and
 * routines with a fixed seed and checks the load, then Step advances that same engine on each
 * call.
 */
using BenchmarkDotNet.Attributes;

namespace Stage.Bench;

/// <summary>One frame of a scene of 10,000 objects with 1,000 moving behaviours and 1,000 running routines.</summary>
[MemoryDiagnoser]
public class FrameBenchmarks
{
    private Engine _engine = null!;

    [GlobalSetup]
    public void Setup()
    {
        var scene = BenchScene.Build(10_000);
        _engine = scene.Engine;
        // Active objects only, since the check below expects all 1,000 routines to be running.
        var active = scene.Objects.Where(o => o.ActiveInHierarchy).ToList();
        var random = new Random(7);
        for (var i = 0; i < 1000; i++)
        {
            // A draw can repeat, so one object may carry several Movers.
            active[random.Next(active.Count)].AddComponent<Mover>();
        }

        for (var i = 0; i < 1000; i++)
        {
            var ticker = active[random.Next(active.Count)].AddComponent<Ticker>();
            ticker.StartRoutine(i % 2 == 0 ? ticker.EveryFrame() : ticker.Timed());
        }

        _engine.Step(1 / 60.0);
        if (_engine.Routines.Count != 1000)
        {
            throw new InvalidOperationException($"{_engine.Routines.Count} routines running, expected 1000");
        }
    }

    [Benchmark]
    public void Step() => _engine.Step(1 / 60.0);
}
