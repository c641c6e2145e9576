/*
 * Checks how many particles a system emits, when they die and what they look like on the way.
 * Tests build a system with ParticleScene.Make, start it with Play or Emit, move the host's clock
 * on and then read the live particles. Make gives a lifetime of 100 seconds and a rate of zero, so
 * a setup changes only what its case is about.
 */
using Stage.Particles;

namespace Stage.Tests.Particles;

public class ParticleEmissionTests
{
    /// <summary>
    /// No particle dies within these runs, so the live count equals the number emitted. A burst
    /// with 0 cycles repeats until the system's cycle ends: at an interval of 0.25 it fires at 0,
    /// 0.25, 0.5 and 0.75, which makes 4 by 0.9 seconds.
    /// </summary>
    public static TheoryData<string, Action<ParticleSystem>, double, int> Counts() => new()
    {
        { "rate over one second", ps => ps.emission.rateOverTime = 10, 1.0, 10 },
        { "rate over part of a second", ps => ps.emission.rateOverTime = 30, 0.5, 15 },
        { "one burst at the start", ps => ps.emission.bursts.Add(ParticleScene.Burst(0, 5)), 0.1, 5 },
        { "a repeated burst not yet due", ps => ps.emission.bursts.Add(ParticleScene.Burst(0.5f, 7, 3, 0.1f)), 0.45, 0 },
        { "a repeated burst, all three", ps => ps.emission.bursts.Add(ParticleScene.Burst(0.5f, 7, 3, 0.1f)), 1.0, 21 },
        { "a burst that repeats until the cycle ends", ps => ps.emission.bursts.Add(ParticleScene.Burst(0, 1, 0, 0.25f)), 0.9, 4 },
        {
            "a burst in each looping cycle", ps =>
            {
                // Cycles begin at 0, 1 and 2 seconds within the 2.5, so the burst of 4 fires three
                // times: 12.
                ps.main.duration = 1;
                ps.emission.bursts.Add(ParticleScene.Burst(0, 4));
            },
            2.5, 12
        },
        {
            "rate stops after one cycle without loop", ps =>
            {
                // Only the first second emits, 10 particles; the other two seconds add none.
                ps.main.duration = 1;
                ps.main.loop = false;
                ps.emission.rateOverTime = 10;
            },
            3.0, 10
        },
        {
            "a start delay holds emission back", ps =>
            {
                // The delay leaves half a second of emission: 5 from the rate and 3 from the
                // burst, whose time 0 counts from the end of the delay.
                ps.main.startDelay = 1;
                ps.emission.rateOverTime = 10;
                ps.emission.bursts.Add(ParticleScene.Burst(0, 3));
            },
            1.5, 8
        },
        {
            "max particles caps the count", ps =>
            {
                // The rate alone would give 100, and as none die no place falls free after the
                // sixth.
                ps.main.maxParticles = 6;
                ps.emission.rateOverTime = 100;
            },
            1.0, 6
        },
        {
            "disabled emission emits nothing", ps =>
            {
                // The switch must silence the rate and the bursts alike.
                ps.emission.enabled = false;
                ps.emission.rateOverTime = 100;
                ps.emission.bursts.Add(ParticleScene.Burst(0, 5));
            },
            1.0, 0
        },
    };

    [Theory]
    [MemberData(nameof(Counts))]
    public void Rate_and_bursts_emit_the_expected_number(string what, Action<ParticleSystem> setup, double seconds, int expected)
    {
        using var host = new HeadlessHost();
        var ps = ParticleScene.Make(host, setup);

        ps.Play();
        host.Advance(seconds);

        Assert.True(expected == ps.particleCount, $"{what}: {ps.particleCount} particles, expected {expected}");
        // The particle view must cover just the live ones, not spare capacity behind them.
        Assert.Equal(expected, ps.Particles.Length);
    }

    [Fact]
    public void Particles_die_at_the_end_of_their_lifetime_and_then_the_system_stops()
    {
        using var host = new HeadlessHost();
        var ps = ParticleScene.Make(host, p =>
        {
            // The cycle ends at 0.5 seconds but the burst lives until 1, so at 0.75 the system has
            // stopped emitting and still counts as playing.
            p.main.loop = false;
            p.main.duration = 0.5f;
            p.main.startLifetime = 1f;
            p.emission.bursts.Add(ParticleScene.Burst(0, 10));
        });

        ps.Play();
        host.Advance(0.75);

        Assert.Equal(10, ps.particleCount);
        Assert.True(ps.isPlaying);
        Assert.False(ps.isEmitting);
        Assert.True(ps.IsAlive());
        Assert.All(ps.Particles.ToArray(), p => Assert.Equal(0.25f, p.RemainingLifetime, 0.02f));
        Assert.All(ps.Particles.ToArray(), p => Assert.Equal(1f, p.StartLifetime));

        // Now 1.05 seconds in, just past the lifetime; with the last particle gone the system
        // stops by itself.
        host.Advance(0.3);

        Assert.Equal(0, ps.particleCount);
        Assert.True(ps.isStopped);
        Assert.False(ps.isPlaying);
        Assert.False(ps.IsAlive());
    }

    [Fact]
    public void Particles_born_between_frames_are_aged_from_their_own_birth()
    {
        // At 10 frames a second four particles are due in a frame, so births have to be spread
        // within it, 0.025 seconds apart.
        using var host = new HeadlessHost(framesPerSecond: 10);
        var ps = ParticleScene.Make(host, p =>
        {
            p.main.startLifetime = 1f;
            p.main.startSpeed = 2f;
            p.emission.rateOverTime = 40;
        });

        ps.Play();
        host.Step(30);

        // A steady stream: 40 a second living one second, whatever the frame rate.
        Assert.InRange(ps.particleCount, 39, 41);
        var ages = ps.Particles.ToArray().Select(p => 1f - p.RemainingLifetime).Order().ToArray();
        // Giving births the age of the whole frame would make the youngest 0.1 seconds old.
        Assert.True(ages[0] < 0.03f, "the youngest was born just before the frame ended");
        // Position must agree with age too: at speed 2 a particle aged 0.5 seconds is at Z = 1.
        Assert.All(ps.Particles.ToArray(), p => Assert.Equal((1f - p.RemainingLifetime) * 2f, p.Position.Z, 1e-3f));
    }

    [Fact]
    public void Colour_and_size_over_lifetime_scale_the_start_values()
    {
        using var host = new HeadlessHost();
        var ps = ParticleScene.Make(host, p =>
        {
            p.main.startLifetime = 2f;
            p.main.startSize = 2f;
            p.main.startColor = new Color(1, 0.5f, 1, 1);
            p.colorOverLifetime.enabled = true;
            p.colorOverLifetime.end = new Color(0, 1, 1, 0);
            p.sizeOverLifetime.enabled = true;
            p.sizeOverLifetime.start = 1f;
            p.sizeOverLifetime.end = 0f;
        });

        // Emit needs no Play; advancing the host ages the particle all the same. After 1 of its 2
        // seconds it is halfway, so size is 2 × 0.5 = 1, red 1 × 0.5 and green 0.5 × 1.
        ps.Emit(1);
        host.Advance(1.0);

        var p = Assert.Single(ps.Particles.ToArray());
        Assert.Equal(1f, p.Size, 0.02f);
        Assert.Equal(0.5f, p.Color.r, 0.02f);
        Assert.Equal(0.5f, p.Color.g, 0.02f);
        Assert.Equal(0.5f, p.Color.a, 0.02f);
        // The start values must stay as they were at birth, since the current ones are scaled from
        // them.
        Assert.Equal((2f, new Color(1, 0.5f, 1, 1)), (p.StartSize, p.StartColor));
    }
}
