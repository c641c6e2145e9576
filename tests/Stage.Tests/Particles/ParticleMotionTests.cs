/*
 * Checks where particles start and how they move, in local and in world simulation space.
 * Particles are emitted by hand, so their number is known, and positions of a local system go
 * through its transform before they are compared with world values. The shape tests read particles
 * straight after Emit, before any time passes, so they see the values given at birth.
 */
using Stage.Particles;

namespace Stage.Tests.Particles;

public class ParticleMotionTests
{
    [Fact]
    public void Gravity_pulls_down_the_world_also_for_a_turned_local_system()
    {
        using var host = new HeadlessHost();
        var ps = ParticleScene.Make(host, p =>
        {
            p.main.startSpeed = 0f;
            p.main.gravityModifier = 1f;
        });

        // Turned so its local forward points down the world; local particles must still fall along world -Y.
        ps.Transform.Rotation = Euler.ToQuaternion(90, 0, 0);
        ps.Emit(1);
        host.Advance(1.0);

        var p = Assert.Single(ps.Particles.ToArray());
        var world = ps.Transform.TransformPoint(p.Position);
        // From rest, one second of fall is ½ × 9.81 × 1² = 4.905; the tolerance of 0.01 leaves
        // little room for integration error.
        Assert.Equal(-4.905f, world.Y, 0.01f);
        Assert.Equal(0f, world.X, 1e-3f);
        Assert.Equal(0f, world.Z, 1e-3f);
        Assert.Equal(-9.81f, ps.Transform.TransformDirection(p.Velocity).Y, 0.01f);
    }

    /// <summary>
    /// The object moves from X 2 to X 12 after the particle has travelled 1: a local particle goes
    /// along, 12 + 1 = 13, and a world one keeps 2 + 1 = 3.
    /// </summary>
    [Theory]
    [InlineData(ParticleSimulationSpace.Local, 13f)]
    [InlineData(ParticleSimulationSpace.World, 3f)]
    public void Local_particles_move_with_the_object_and_world_particles_stay(ParticleSimulationSpace space, float expectedWorldX)
    {
        using var host = new HeadlessHost();
        var ps = ParticleScene.Make(host, p =>
        {
            p.main.startSpeed = 1f;
            p.main.simulationSpace = space;
        });
        ps.Transform.Position = new Vector3(2, 0, 0);
        ps.Transform.Rotation = Euler.ToQuaternion(0, 90, 0);

        ps.Emit(1);
        host.Advance(1.0);
        ps.Transform.Position = new Vector3(12, 0, 0);

        // Emitted forward, which the turn made world +X: one unit in one second.
        var p = Assert.Single(ps.Particles.ToArray());
        // World particles already hold world positions; transforming them would add the object's
        // pose a second time.
        var world = space == ParticleSimulationSpace.Local ? ps.Transform.TransformPoint(p.Position) : p.Position;
        Assert.Equal(expectedWorldX, world.X, 0.01f);
    }

    [Theory]
    [InlineData(ParticleShapeType.Sphere)]
    [InlineData(ParticleShapeType.Cone)]
    [InlineData(ParticleShapeType.Point)]
    public void Shapes_place_particles_inside_their_bounds(ParticleShapeType type)
    {
        using var host = new HeadlessHost();
        var ps = ParticleScene.Make(host, p =>
        {
            p.main.startSpeed = 0f;
            p.shape.enabled = true;
            p.shape.shapeType = type;
            p.shape.radius = 2f;
            p.shape.angle = 30f;
        });

        ps.Emit(200);

        var parts = ps.Particles.ToArray();
        Assert.Equal(200, parts.Length);
        switch (type)
        {
            case ParticleShapeType.Sphere:
                Assert.All(parts, p => Assert.InRange(p.Position.Length(), 0f, 2.0001f));
                // Some particles must lie well out, or a cluster at the centre would pass the
                // bounds check as well.
                Assert.Contains(parts, p => p.Position.Length() > 1.5f);
                break;
            case ParticleShapeType.Cone:
                // A cone emits from a flat disc across its axis, so Z stays exactly 0 and the
                // radius limits X and Y.
                Assert.All(parts, p => Assert.Equal(0f, p.Position.Z));
                Assert.All(parts, p => Assert.InRange(p.Position.Length(), 0f, 2.0001f));
                break;
            default:
                // A point ignores the radius and angle set above.
                Assert.All(parts, p => Assert.Equal(Vector3.Zero, p.Position));
                break;
        }
    }

    [Fact]
    public void Cone_directions_lean_out_to_the_angle_at_the_rim()
    {
        using var host = new HeadlessHost();
        var ps = ParticleScene.Make(host, p =>
        {
            // The shape type keeps its default, which has to be the cone for the checks below.
            // Speed 1 makes the velocity's Z the cosine of its angle to forward.
            p.main.startSpeed = 1f;
            p.shape.enabled = true;
            p.shape.radius = 1f;
            p.shape.angle = 30f;
        });

        ps.Emit(300);

        foreach (var p in ps.Particles.ToArray())
        {
            // Rounding can push Z slightly past 1, where Acos would give NaN, hence the clamp.
            var lean = MathF.Acos(Math.Clamp(p.Velocity.Z, -1f, 1f)) * 180f / MathF.PI;
            // The lean grows evenly from the centre: halfway out on the radius of 1 it is 15
            // degrees, at the rim 30.
            Assert.Equal(p.Position.Length() * 30f, lean, 0.05f);
            Assert.Equal(1f, p.Velocity.Length(), 1e-4f);
        }
    }
}
