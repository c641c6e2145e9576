/*
 * Checks the playback calls of a particle system and the states they lead to, alone and through a
 * family of nested systems. Besides playing, paused and stopped there is a state in between, where
 * emission is over but particles are still in flight; all three flags are then false, and IsAlive
 * tells it from a full stop. Tests change the state, advance the host, and compare flags and
 * counts with what the rate and lifetime allow.
 */
using Stage.Particles;

namespace Stage.Tests.Particles;

public class ParticlePlaybackTests
{
    /// <summary>A parent with a child and a grandchild system, each streaming 10 a second, living one second.</summary>
    private static (ParticleSystem Parent, ParticleSystem Child, ParticleSystem Grandchild) Family(HeadlessHost host, float childLifetime = 1f)
    {
        void Stream(ParticleSystem p, float lifetime)
        {
            p.main.startLifetime = lifetime;
            p.emission.rateOverTime = 10;
        }

        var parent = ParticleScene.Make(host, p => Stream(p, 1f), "Parent");
        // Nesting goes through the transforms, which is the way Play, Stop and IsAlive reach the
        // descendants.
        var child = ParticleScene.Make(host, p => Stream(p, childLifetime), "Child", parent.Transform);
        var grandchild = ParticleScene.Make(host, p => Stream(p, 1f), "Grandchild", child.Transform);
        return (parent, child, grandchild);
    }

    [Fact]
    public void Playing_a_parent_plays_its_children_unless_told_not_to()
    {
        using var host = new HeadlessHost();
        var (parent, child, grandchild) = Family(host);

        parent.Play(withChildren: false);
        host.Advance(0.5);
        Assert.Equal((true, false, false), (parent.isPlaying, child.isPlaying, grandchild.isPlaying));

        // The parent is already playing; the call must still start the two that are idle.
        parent.Play();
        host.Advance(0.5);
        Assert.True(child.isEmitting && grandchild.isEmitting);
        Assert.True(grandchild.particleCount > 0);
    }

    [Fact]
    public void Stop_with_children_ends_emission_and_the_particles_in_flight_finish()
    {
        using var host = new HeadlessHost();
        // Child particles live twice as long as the others, so they alone remain a second after
        // the stop.
        var (parent, child, grandchild) = Family(host, childLifetime: 2f);
        parent.Play();
        host.Advance(1.0);
        var childCount = child.particleCount;

        parent.Stop();
        host.Step();

        // The in-between state: none of the three emits, plays or is stopped while its particles
        // finish.
        Assert.All(new[] { parent, child, grandchild }, ps => Assert.False(ps.isEmitting || ps.isPlaying || ps.isStopped));
        // The oldest child particle is about 1 second into its 2, so none has died and none was
        // added.
        Assert.Equal(childCount, child.particleCount);

        host.Advance(1.0);
        Assert.Equal((0, 0), (parent.particleCount, grandchild.particleCount));
        Assert.True(parent.isStopped);
        Assert.False(parent.IsAlive(withChildren: false));
        Assert.True(parent.IsAlive(), "the child's longer-lived particles keep the family alive");

        // The last child particle was born around 1 second in and is dead by 3, which lets the
        // whole family stop.
        host.Advance(1.0);
        Assert.False(parent.IsAlive());
        Assert.True(child.isStopped && grandchild.isStopped);
    }

    [Fact]
    public void Stop_and_clear_removes_the_particles_at_once()
    {
        using var host = new HeadlessHost();
        var (parent, child, _) = Family(host);
        parent.Play();
        host.Advance(0.5);

        // No frame runs between this call and the checks, so the clearing must not wait for the
        // next update.
        parent.Stop(true, ParticleStopBehavior.ClearLiveOnes);

        Assert.Equal((0, 0), (parent.particleCount, child.particleCount));
        Assert.True(parent.isStopped && child.isStopped);
        Assert.False(parent.IsAlive());
    }

    [Fact]
    public void Clear_empties_a_playing_system_that_goes_on_emitting()
    {
        using var host = new HeadlessHost();
        var ps = ParticleScene.Make(host, p => p.emission.rateOverTime = 20);
        ps.Play();
        host.Advance(1.0);

        ps.Clear();
        Assert.Equal(0, ps.particleCount);
        Assert.True(ps.isPlaying);

        // Half a second at 20 a second gives 10; the 20 that were cleared do not come back.
        host.Advance(0.5);
        Assert.Equal(10, ps.particleCount);
    }

    [Fact]
    public void Pause_holds_everything_and_play_resumes()
    {
        using var host = new HeadlessHost();
        var ps = ParticleScene.Make(host, p =>
        {
            p.main.startSpeed = 1f;
            p.emission.rateOverTime = 10;
        });
        ps.Play();
        host.Advance(0.5);

        ps.Pause();
        // ToArray copies the particles, so the comparison after the pause is against values that
        // later frames cannot change.
        var before = ps.Particles.ToArray();
        host.Advance(1.0);

        Assert.True(ps.isPaused);
        Assert.True(ps.IsAlive());
        Assert.Equal(before, ps.Particles.ToArray());

        ps.Play();
        host.Advance(0.5);
        // Two half seconds of play at 10 a second make 10; the paused second adds neither
        // particles nor time.
        Assert.Equal(10, ps.particleCount);
        Assert.Equal(1f, ps.time, 0.02f);
    }

    [Fact]
    public void Simulate_runs_forward_at_once_and_leaves_the_system_paused()
    {
        using var host = new HeadlessHost();
        var ps = ParticleScene.Make(host, p =>
        {
            p.main.startLifetime = 1f;
            p.emission.rateOverTime = 10;
            p.emission.bursts.Add(ParticleScene.Burst(0, 5));
        });

        // Simulate does its work inside the call, so no host frame is needed before the checks.
        ps.Simulate(0.7f);

        // The burst and seven from the rate, none yet dead.
        Assert.Equal(12, ps.particleCount);
        Assert.True(ps.isPaused);
        Assert.Equal(0.7f, ps.time, 1e-3f);

        // Those born in the first 0.3 s have died by 1.3 s.
        ps.Simulate(0.6f, restart: false);
        Assert.Equal(10, ps.particleCount);
        Assert.Equal(1.3f, ps.time, 1e-3f);
    }

    [Fact]
    public void A_system_on_an_inactive_object_does_not_advance_and_is_cleared()
    {
        using var host = new HeadlessHost();
        var ps = ParticleScene.Make(host, p => p.emission.rateOverTime = 10);
        ps.Play();
        host.Advance(1.0);

        // Deactivating also takes the system out of the engine's list, so later frames no longer
        // reach it.
        ps.SceneObject.SetActive(false);
        host.Advance(1.0);

        Assert.Equal(0, ps.particleCount);
        Assert.DoesNotContain(ps, host.Engine.Particles.Systems);
        Assert.True(ps.isStopped);
    }

    [Fact]
    public void Emit_on_a_stopped_system_lives_until_those_particles_die()
    {
        using var host = new HeadlessHost();
        var ps = ParticleScene.Make(host, p => p.main.startLifetime = 0.5f);

        ps.Emit(3);
        Assert.Equal(3, ps.particleCount);
        // Loose particles put a system that was never played into the in-between state until they
        // die at 0.5 seconds.
        Assert.False(ps.isStopped || ps.isPlaying);

        host.Advance(0.6);
        Assert.True(ps.isStopped);
    }
}
