using System.Numerics;
using Stage.Core;

namespace Stage.Particles;

/// <summary>
/// Emits and simulates particles; the renderer draws <see cref="Particles"/>. Playing runs emission cycles of
/// <see cref="ParticleMain.duration"/> after <see cref="ParticleMain.startDelay"/>, at the emission rate plus its
/// bursts. Stopping ends emission; the live particles finish their lifetime, then the system is stopped. The child
/// systems are those on descendant objects: playing, stopping, pausing and clearing take them along by default.
/// Each play from stopped starts the random sequence over from <see cref="randomSeed"/>, so a run repeats.
/// Deactivating the object clears the system; with <see cref="ParticleMain.playOnAwake"/> it plays again when
/// the object becomes active.
/// </summary>
public sealed partial class ParticleSystem : Behaviour
{
    private const int MaxParticleLimit = 1_000_000;
    private const double SimulateStep = 1.0 / 30.0;
    private static readonly Vector3 WorldGravity = new(0f, -9.81f, 0f);

    private Particle[] _particles = [];
    private int _count;
    private ParticleState _state;
    private ParticleState _pausedFrom;
    private double _playTime;
    private double _rateCarry;
    private bool _emissionDone;
    private uint _autoSeed;
    private ParticleRandom _random;

    public ParticleMain main = new();
    public ParticleEmission emission = new();
    public ParticleShape shape = new();
    public ParticleColorOverLifetime colorOverLifetime = new();
    public ParticleSizeOverLifetime sizeOverLifetime = new();

    /// <summary>The seed of the random sequence; 0 lets the engine pick one per system, the same in every run.</summary>
    public uint randomSeed;

    /// <summary>The live particles, valid until the next change to the system.</summary>
    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, _count);

    public int particleCount => _count;

    /// <summary>True from play until emission is over and the last particle has died, or until stopped.</summary>
    public bool isPlaying => _state == ParticleState.Playing;

    public bool isEmitting => _state == ParticleState.Playing && !_emissionDone;

    public bool isPaused => _state == ParticleState.Paused;

    /// <summary>True when nothing is emitted and no particle is alive.</summary>
    public bool isStopped => _state == ParticleState.Stopped;

    /// <summary>Seconds into the current emission cycle.</summary>
    public float time
    {
        get
        {
            var t = Math.Max(0, _playTime - Math.Max(0f, main.startDelay));
            var d = Duration;
            return (float)(main.loop ? t % d : Math.Min(t, d));
        }
    }

    private double Duration => Math.Max(main.duration, 0.01f);

    public void Play(bool withChildren = true) => Visit(this, withChildren, Op.Play, default);

    public void Stop(bool withChildren = true, ParticleStopBehavior stopBehavior = ParticleStopBehavior.LetLiveOnesFinish) =>
        Visit(this, withChildren, Op.Stop, stopBehavior);

    public void Pause(bool withChildren = true) => Visit(this, withChildren, Op.Pause, default);

    /// <summary>Removes the live particles; a playing system goes on emitting.</summary>
    public void Clear(bool withChildren = true) => Visit(this, withChildren, Op.Clear, default);

    /// <summary>
    /// Runs the system forward by the seconds at once, from the start when <paramref name="restart"/>, and leaves
    /// it paused there.
    /// </summary>
    public void Simulate(float seconds, bool withChildren = true, bool restart = true)
    {
        Visit(this, withChildren, restart ? Op.Restart : Op.Resume, default);
        var left = float.IsFinite(seconds) ? Math.Max(0.0, seconds) : 0.0;
        while (left > 0)
        {
            var step = Math.Min(left, SimulateStep);
            Visit(this, withChildren, Op.Advance, default, (float)step);
            left -= step;
        }

        Pause(withChildren);
    }

    /// <summary>Emits particles now, playing or not; a stopped system then lives until they have died.</summary>
    public void Emit(int count)
    {
        if (count <= 0)
        {
            return;
        }

        EnsureRandom();
        var frame = Frame.Of(this);
        for (var i = 0; i < count; i++)
        {
            Spawn(0f, frame);
        }

        if (_state == ParticleState.Stopped && _count > 0)
        {
            _state = ParticleState.Stopping;
        }
    }

    /// <summary>
    /// True while it has live particles or will emit more; with children, while any of them does. (Hides the
    /// object-lifetime flag of the same name; read that one through <see cref="EngineObject"/>.)
    /// </summary>
    public new bool IsAlive(bool withChildren = true)
    {
        if (SelfAlive() || !withChildren || !IsAttached)
        {
            return SelfAlive();
        }

        return AnyChildAlive(Transform);
    }

    internal void Advance(float dt)
    {
        if (_state is ParticleState.Stopped or ParticleState.Paused)
        {
            return;
        }

        var frame = Frame.Of(this);
        Integrate(dt, frame.Gravity);
        if (_state == ParticleState.Playing && !_emissionDone)
        {
            EmitOver(dt, frame);
        }

        if (_count == 0 && (_state == ParticleState.Stopping || _emissionDone))
        {
            _state = ParticleState.Stopped;
        }
    }

    protected internal override void OnEnable()
    {
        Engine.Particles.Add(this);
        if (main.playOnAwake)
        {
            PlaySelf();
        }
    }

    protected internal override void OnDisable()
    {
        Engine.Particles.Remove(this);
        StopSelf(ParticleStopBehavior.ClearLiveOnes);
    }

    protected internal override void OnDetached() => Engine.Particles.Remove(this);

    private bool SelfAlive() =>
        _count > 0 ||
        (!_emissionDone && (_state == ParticleState.Playing || (_state == ParticleState.Paused && _pausedFrom == ParticleState.Playing)));

    private void PlaySelf()
    {
        switch (_state)
        {
            case ParticleState.Playing:
                return;
            case ParticleState.Paused when _pausedFrom == ParticleState.Playing:
                _state = ParticleState.Playing;
                return;
            case ParticleState.Stopped:
                // A fresh play repeats the same particles; a play while particles still fly only restarts emission.
                ReseedRandom();
                break;
        }

        _state = ParticleState.Playing;
        _playTime = 0;
        _rateCarry = 0;
        _emissionDone = false;
    }

    private void StopSelf(ParticleStopBehavior behavior)
    {
        if (behavior == ParticleStopBehavior.ClearLiveOnes)
        {
            _count = 0;
        }

        _state = _count > 0 ? ParticleState.Stopping : ParticleState.Stopped;
    }

    private void PauseSelf()
    {
        if (_state is ParticleState.Playing or ParticleState.Stopping)
        {
            _pausedFrom = _state;
            _state = ParticleState.Paused;
        }
    }

    private void ClearSelf()
    {
        _count = 0;
        if (_state == ParticleState.Stopping || (_state == ParticleState.Paused && _pausedFrom == ParticleState.Stopping))
        {
            _state = ParticleState.Stopped;
        }
    }

    private void EnsureRandom()
    {
        if (_autoSeed == 0)
        {
            ReseedRandom();
        }
    }

    private void ReseedRandom()
    {
        if (_autoSeed == 0)
        {
            _autoSeed = IsAttached ? Engine.Particles.NextSeed() : 1u;
        }

        _random = new ParticleRandom(randomSeed != 0 ? randomSeed : _autoSeed);
    }
}
