/*
 * Measures a step with 20 particle systems at their cap, 10,000 live particles in total. Setup
 * configures the systems, steps the engine until they are full and refuses to go on if one is not;
 * Step then continues from that steady state.
 */
using BenchmarkDotNet.Attributes;
using Stage.App;
using Stage.Core;
using Stage.Particles;

namespace Stage.Bench;

/// <summary>One frame of 20 particle systems holding 500 live particles each, with gravity and both lifetime curves.</summary>
[MemoryDiagnoser]
public class ParticleBench
{
    private const int SystemCount = 20;
    private const int PerSystem = 500;

    private Engine _engine = null!;
    private ParticleSystem[] _systems = [];

    [GlobalSetup]
    public void Setup()
    {
        _engine = new Engine(new EngineSettings { LogSinks = [], PersistentDataPath = Path.Combine(Path.GetTempPath(), "stage-bench-particles") });
        _systems = new ParticleSystem[SystemCount];
        for (var i = 0; i < SystemCount; i++)
        {
            var o = new SceneObject(_engine, $"Fx_{i}");
            o.Transform.Position = new System.Numerics.Vector3(i, 0, 0);
            var ps = o.AddComponent<ParticleSystem>();

            // Emits faster than particles die, so each system sits at its cap and emits one for each that dies.
            ps.main.maxParticles = PerSystem;
            ps.main.startLifetime = 2f;
            ps.main.gravityModifier = 0.3f;
            // Even systems simulate in local space and odd ones in world space, so one step covers
            // both.
            ps.main.simulationSpace = i % 2 == 0 ? ParticleSimulationSpace.Local : ParticleSimulationSpace.World;
            // 400 a second over a 2 second lifetime would hold 800 particles, well above the cap
            // of 500.
            ps.emission.rateOverTime = 400f;
            ps.emission.bursts.Add(new ParticleBurst { time = 0.5f, count = 20, cycles = 0, interval = 0.5f });
            ps.colorOverLifetime.enabled = true;
            ps.colorOverLifetime.end = new Color(1, 1, 1, 0);
            ps.sizeOverLifetime.enabled = true;
            ps.sizeOverLifetime.end = 0.2f;
            ps.Play();
            _systems[i] = ps;
        }

        // 240 steps are 4 seconds, two full lifetimes, so particles are already dying and being
        // replaced when timing starts.
        for (var f = 0; f < 240; f++)
        {
            _engine.Step(1 / 60.0);
        }

        foreach (var ps in _systems)
        {
            // A system below its cap would make the timed step cheaper than the benchmark claims.
            if (ps.particleCount != PerSystem)
            {
                throw new InvalidOperationException($"{ps.Name} holds {ps.particleCount} particles, expected {PerSystem}");
            }
        }
    }

    [Benchmark]
    public void Step() => _engine.Step(1 / 60.0);
}
