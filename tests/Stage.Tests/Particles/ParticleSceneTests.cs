/*
 * Loads particle systems from scene text and checks that their settings, automatic start and
 * random seeds work from there. Notes plays by itself when its object becomes active, while its
 * child Sparks has that switched off and must stay stopped. The seed tests compare particle data
 * between runs, replays and systems, so they depend on equal timing as well as equal seeds.
 */
using Stage.Logging;
using Stage.Particles;

namespace Stage.Tests.Particles;

public class ParticleSceneTests
{
    /// <summary>
    /// Notes sets no random seed, which the seed tests below rely on. Pure red and pure blue as
    /// start colours let a test recognise any mix by its lack of green.
    /// </summary>
    private const string Scene = """
        - name: Notes
          components:
            - type: ParticleSystem
              main: {duration: 2, startLifetime: 3, startSpeed: 1.5, startColorMode: RandomBetweenTwoColors, startColor: "#FF0000", startColor2: "#0000FF", maxParticles: 50}
              emission:
                rateOverTime: 20
                bursts: [{time: 0, count: 5}]
              shape: {shapeType: Sphere, radius: 2}
          children:
            - name: Sparks
              components:
                - type: ParticleSystem
                  main: {playOnAwake: false}
        """;

    private static ParticleSystem Notes(HeadlessHost host) => host.Engine.Find("Notes")!.GetComponent<ParticleSystem>()!;

    [Fact]
    public void A_scene_system_plays_on_awake_with_its_settings_and_replays_when_shown_again()
    {
        using var host = new HeadlessHost();
        host.LoadScene("Piece", Scene);
        var notes = Notes(host);
        var sparks = host.Engine.Find("Notes/Sparks")!.GetComponent<ParticleSystem>()!;

        host.Advance(0.5);

        Assert.Empty(host.LogCapture.Texts(LogLevel.Error));
        Assert.True(notes.isPlaying);
        Assert.True(sparks.isStopped);
        // Half a second at 20 a second gives 10, plus the burst of 5: 15, with one either way for
        // frame rounding.
        Assert.InRange(notes.particleCount, 14, 16);
        Assert.All(notes.Particles.ToArray(), p => Assert.Equal(0f, p.StartColor.g));
        Assert.Contains(notes.Particles.ToArray(), p => p.StartColor.r > 0.5f);
        // Together with the red check this shows that colours vary between the two and are not all
        // one end.
        Assert.Contains(notes.Particles.ToArray(), p => p.StartColor.b > 0.5f);

        notes.SceneObject.SetActive(false);
        notes.SceneObject.SetActive(true);
        // One frame after the replay only the burst of 5 is out; the rate needs 0.05 seconds for
        // its first particle.
        host.Step();

        Assert.True(notes.isPlaying);
        Assert.Equal(5, notes.particleCount);
        Assert.True(sparks.isStopped);
    }

    [Fact]
    public void The_same_seed_gives_the_same_particles_in_every_run_and_replay()
    {
        // Builds a new host for a run, so nothing carries over between runs. With a callback, the
        // system is restarted on the same host and plays again for as long as the comparison
        // needs.
        Particle[] Run(Action<ParticleSystem>? between = null)
        {
            using var host = new HeadlessHost();
            host.LoadScene("Piece", Scene);
            var ps = Notes(host);
            host.Advance(0.5);
            if (between is not null)
            {
                between(ps);
                host.Step();
                host.Advance(0.5);
            }

            return ps.Particles.ToArray();
        }

        var first = Run();
        Assert.Equal(first, Run());
        // A restart must rewind the random sequence; going on from where it was would give other
        // particles.
        Assert.Equal(first, Run(ps =>
        {
            ps.Stop(true, ParticleStopBehavior.ClearLiveOnes);
            ps.Play();
        }));
        Assert.NotEqual(first, Run(ps =>
        {
            ps.Stop(true, ParticleStopBehavior.ClearLiveOnes);
            // Set while the system is stopped and empty, so the new seed covers the replay from
            // its first particle.
            ps.randomSeed = 42;
            ps.Play();
        }));
    }

    [Fact]
    public void Systems_without_a_seed_each_get_their_own()
    {
        using var host = new HeadlessHost();
        // The blank first line matters: Scene does not end in a line break, and without one Twin
        // would run on from its last line.
        host.LoadScene("Piece", Scene + """

            - name: Twin
              components:
                - type: ParticleSystem
                  main: {startColorMode: RandomBetweenTwoColors, startColor: "#FF0000", startColor2: "#0000FF"}
                  emission: {rateOverTime: 20}
                  shape: {shapeType: Sphere, radius: 2}
            """);
        host.Advance(0.5);

        var twin = host.Engine.Find("Twin")!.GetComponent<ParticleSystem>()!;
        Assert.NotEqual(Notes(host).Particles[0].Position, twin.Particles[0].Position);
    }
}
