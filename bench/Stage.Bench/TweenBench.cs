/*
 * Compares a step of two engines that hold the same number of objects, one with a tween on each
 * object and one with none, so the difference is the cost of the tweens. Build makes both, and
 * Setup checks the tween count before either is timed.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Stage.App;
using Stage.Core;
using Stage.Render;
using Stage.Tweening;

namespace Stage.Bench;

/// <summary>
/// One frame with 1,000 endless tweens of every kind running at once (moves, one-axis moves, rotations, one world
/// angle, turns in place, scales, material fades and plain values), against the same frame with none.
/// </summary>
[MemoryDiagnoser]
public class TweenBench
{
    private const int TweenCount = 1000;

    private Engine _withTweens = null!;
    private Engine _withoutTweens = null!;

    [GlobalSetup]
    public void Setup()
    {
        _withTweens = Build(TweenCount);
        _withoutTweens = Build(0);
        // Tweens that ended or were dropped during Build's step would shrink the measured load
        // unnoticed.
        if (_withTweens.Tweens.Count != TweenCount)
        {
            throw new InvalidOperationException($"{_withTweens.Tweens.Count} tweens running, expected {TweenCount}");
        }
    }

    [Benchmark(Baseline = true)]
    public void StepWithoutTweens() => _withoutTweens.Step(1 / 60.0);

    [Benchmark]
    public void StepWithTweens() => _withTweens.Step(1 / 60.0);

    /// <summary>
    /// Makes TweenCount objects whatever the argument is; tweens only sets how many of them, from
    /// the first on, get a tween.
    /// </summary>
    private static Engine Build(int tweens)
    {
        var data = Path.Combine(Path.GetTempPath(), "stage-bench-" + Environment.ProcessId);
        var engine = new Engine(new EngineSettings { PersistentDataPath = data });
        var random = new Random(11);
        var sink = 0f;
        for (var i = 0; i < TweenCount; i++)
        {
            var obj = new SceneObject(engine, $"Obj_{i}");
            obj.Transform.Position = new Vector3(random.NextSingle(), random.NextSingle(), random.NextSingle());
            if (i >= tweens)
            {
                continue;
            }

            // Durations run from 0.5 up to 3.5 seconds, so the tweens do not all reach their ends
            // in the same frame.
            var seconds = 0.5f + random.NextSingle() * 3f;
            var t = engine.Tweens;
            // With 1,000 tweens each of the eight kinds occurs 125 times.
            var tween = (i % 8) switch
            {
                0 => t.MoveTo(obj, new Vector3(5, 0, 0), seconds),
                1 => t.MoveAxisTo(obj, TweenAxis.Y, 3f, seconds, local: true),
                2 => t.RotateTo(obj, new Vector3(0, 270, 45), seconds),
                3 => t.RotateAngleTo(obj, TweenAxis.Y, 90f, seconds),
                4 => t.TurnBy(obj, Vector3.UnitZ, 360f, seconds, local: true),
                5 => t.ScaleTo(obj, new Vector3(1.2f), seconds),
                6 => t.AlphaTo(obj, new Material("Glow"), 0f, seconds),
                _ => t.Value(0f, 1f, seconds, v => sink += v, obj),
            };
            // Eases are dealt out in turn by index. The repeat of -1 keeps a tween running past
            // its duration, which the constant count relies on.
            tween.SetEase((EaseType)(i % Enum.GetValues<EaseType>().Length)).SetRepeat(-1);
        }

        // One step before returning keeps first-frame work out of the timings.
        engine.Step(1 / 60.0);
        return engine;
    }
}
