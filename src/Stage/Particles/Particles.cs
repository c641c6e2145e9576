namespace Stage.Particles;

/// <summary>
/// Advances the particle systems of enabled components on active objects, on scaled time, in the animation
/// phase of the frame. A system on an inactive object is not advanced.
/// </summary>
public sealed class Particles
{
    private readonly Engine _engine;
    private readonly List<ParticleSystem> _systems = new();
    private uint _seeds = 1;

    public Particles(Engine engine)
    {
        _engine = engine;
        engine.AddFrameHook(FramePhase.Animate, Advance);
    }

    /// <summary>The systems being advanced now.</summary>
    public IReadOnlyList<ParticleSystem> Systems => _systems;

    /// <summary>A seed for a system that was not given one: different per system, the same in every run.</summary>
    internal uint NextSeed() => _seeds++ * 2654435761u;

    internal void Add(ParticleSystem system)
    {
        if (!_systems.Contains(system))
        {
            _systems.Add(system);
        }
    }

    internal void Remove(ParticleSystem system) => _systems.Remove(system);

    private void Advance()
    {
        var dt = _engine.Time.DeltaTime;
        if (dt <= 0f)
        {
            return;
        }

        for (var i = 0; i < _systems.Count; i++)
        {
            _systems[i].Advance(dt);
        }
    }
}
