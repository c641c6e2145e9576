/*
 * Checks ray queries against box and sphere colliders in a headless engine: which object is hit,
 * at what world distance, and with what point and normal. One table-driven test casts a ray per
 * row into a fixed scene of five shapes, built afresh for the row; the other tests place their own
 * shapes through TestWorld or load them from scene text. Those cover hit order, colliders that are
 * switched off or destroyed, and a sheared box. Queries run straight after shapes are placed; a
 * frame is stepped only after an explicit Destroy, before the collider count is read.
 */
using Stage.Physics;

namespace Stage.Tests.PhysicsTests;

public sealed class RaycastTests
{
    /// <summary>
    /// Leaves the reach of the ray unlimited, so that geometry alone decides a row.
    /// </summary>
    private const float Inf = float.PositiveInfinity;
    /// <summary>
    /// About 0.7071. It serves twice for a unit box turned 45 degrees: as the distance from its
    /// centre to an upright edge, and as the size of the X and Z parts of a side face's normal.
    /// </summary>
    private static readonly float Diag = MathF.Sqrt(0.5f);

    /// <summary>Ray origin, direction, max distance, expected object (null: miss), distance and normal.</summary>
    public static TheoryData<string, Vector3, Vector3, float, string?, float, Vector3> Cases => new()
    {
        { "front face", Vector3.Zero, Vector3.UnitZ, Inf, "Plain", 9.5f, -Vector3.UnitZ },
        { "top face", new(0, 10, 10), -Vector3.UnitY, Inf, "Plain", 9.5f, Vector3.UnitY },
        { "unnormalized direction", Vector3.Zero, new(0, 0, 7), Inf, "Plain", 9.5f, -Vector3.UnitZ },
        { "rotated 45 about Y, off centre", new(5.2f, 0, 0), Vector3.UnitZ, Inf, "Rotated", 10f - Diag + 0.2f, new(Diag, 0, -Diag) },
        { "scaled long in Z", new(-5, 0, 0), Vector3.UnitZ, Inf, "Scaled", 8f, -Vector3.UnitZ },
        { "scaled, just outside its width", new(-4.4f, 0, 0), Vector3.UnitZ, Inf, null, 0, default },
        { "child of rotated scaled parent, centre offset", new(0, 5, 0), Vector3.UnitX, Inf, "ParentedBox", 6f, -Vector3.UnitX },
        { "sphere with centre offset and scale", new(0, -5, 0), Vector3.UnitZ, Inf, "Ball", 10.5f, -Vector3.UnitZ },
        { "sphere off axis", new(0, -3.8f, 0), Vector3.UnitZ, Inf, "Ball", 11.1f, new(0, 0.8f, -0.6f) },
        { "pointing away", Vector3.Zero, -Vector3.UnitZ, Inf, null, 0, default },
        { "max distance short of the box", Vector3.Zero, Vector3.UnitZ, 9f, null, 0, default },
        { "max distance reaching the box", Vector3.Zero, Vector3.UnitZ, 9.5f, "Plain", 9.5f, -Vector3.UnitZ },
        { "negative max distance", Vector3.Zero, Vector3.UnitZ, -1f, null, 0, default },
        { "from inside a box", new(0, 0, 10), Vector3.UnitZ, Inf, null, 0, default },
        { "from inside a sphere", new(0, -5, 12), -Vector3.UnitZ, Inf, null, 0, default },
        { "on the surface going in", new(0, 0, 9.5f), Vector3.UnitZ, Inf, "Plain", 0f, -Vector3.UnitZ },
        { "on the surface going out", new(0, 0, 9.5f), -Vector3.UnitZ, Inf, null, 0, default },
        { "zero direction", Vector3.Zero, Vector3.Zero, Inf, null, 0, default },
    };

    /// <summary>
    /// Where the less plain rows get their numbers: Rotated turns an edge to the ray at x 5, z 10 -
    /// 0.707, and 0.2 to the side the 45 degree face lies 0.2 deeper, giving 9.493. Ball has radius
    /// 1.5 and its centre at z 12; a ray 1.2 above that centre enters sqrt(2.25 - 1.44) = 0.9
    /// before it, at 11.1, with normal (0, 1.2, -0.9) / 1.5. Scaled ends at x -4.5, so x -4.4
    /// misses. A start inside a shape is a miss, but a start on a face going in is a hit at
    /// distance 0.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void Raycast_finds_the_expected_surface(string why, Vector3 origin, Vector3 direction, float maxDistance, string? expected,
        float distance, Vector3 normal)
    {
        using var w = new TestWorld();
        BuildTableScene(w);

        var found = w.Engine.Physics.Raycast(new Ray(origin, direction), out var hit, maxDistance);

        // Rows that expect a miss stop here, so their distance and normal are only fillers. This
        // also keeps the zero direction away from the Normalize below, which would yield NaN.
        if (expected is null)
        {
            Assert.False(found, $"{why}: unexpected {hit}");
            return;
        }

        Assert.True(found, why);
        Assert.NotNull(hit);
        Assert.Equal(expected, hit.SceneObject.Name);
        Assert.Same(hit.Collider.Transform, hit.Transform);
        // Distance is in world units, not in multiples of the direction: the row with direction
        // (0, 0, 7) still expects 9.5.
        Assert.Equal(distance, hit.Distance, 3);
        Approx.Equal(normal, hit.Normal);
        Approx.Equal(origin + (Vector3.Normalize(direction) * distance), hit.Point);
    }

    [Fact]
    public void Nearest_hit_wins_and_RaycastAll_lists_every_hit_nearest_first()
    {
        // The shapes are added far to near, so an answer in order of creation would fail. Their
        // front faces lie at 29.5, 19 and 9.5; Aside covers x 3.5 to 4.5 and is missed by a ray
        // along x 0.
        using var w = new TestWorld();
        w.Box("Far", new(0, 0, 30));
        w.Sphere("Mid", new(0, 0, 20), 1f);
        w.Box("Near", new(0, 0, 10));
        w.Box("Aside", new(4, 0, 15));
        var ray = new Ray(Vector3.Zero, Vector3.UnitZ);

        Assert.True(w.Engine.Physics.Raycast(ray, out var hit));
        Assert.Equal("Near", hit.SceneObject.Name);
        Assert.Equal(["Near", "Mid", "Far"], w.Engine.Physics.RaycastAll(ray).Select(h => h.SceneObject.Name));
        // The reach of 25 lies between the front of Mid at 19 and that of Far at 29.5, so just the
        // last one drops out.
        Assert.Equal(["Near", "Mid"], w.Engine.Physics.RaycastAll(ray, 25f).Select(h => h.SceneObject.Name));
    }

    [Fact]
    public void Disabled_inactive_and_destroyed_colliders_are_not_hit_and_what_lies_behind_is()
    {
        using var w = new TestWorld();
        var ray = new Ray(Vector3.Zero, Vector3.UnitZ);
        w.Box("Back", new(0, 0, 40));
        var disabled = w.Box("Disabled", new(0, 0, 10));
        var parent = w.Object("Parent", new(0, 0, 20));
        // Given a parent, the position is local, so Child ends up at the parent's place, z 20.
        var child = w.Box("Child", Vector3.Zero, parent: parent.Transform);
        var doomed = w.Box("Doomed", new(0, 0, 30));

        // Three ways to drop out of queries: the component is disabled, an ancestor is inactive,
        // or the object is destroyed. All three stand in front of Back, so one that still counted
        // would be the nearest hit instead.
        disabled.Enabled = false;
        parent.SetActive(false);
        EngineObject.Destroy(doomed.SceneObject);

        // No frame has been stepped since the Destroy call, so this holds the destroyed box to
        // being unhittable at once, not just after the frame ends.
        Assert.True(w.Engine.Physics.Raycast(ray, out var hit));
        Assert.Equal("Back", hit.SceneObject.Name);
        Assert.Single(w.Engine.Physics.RaycastAll(ray));

        // Back on: enabled again, reactivated; the destroyed one has left the physics after the frame.
        w.Step();
        disabled.Enabled = true;
        parent.SetActive(true);
        Assert.Equal(["Disabled", "Child", "Back"], w.Engine.Physics.RaycastAll(ray).Select(h => h.SceneObject.Name));
        // Three of the four boxes remain registered; Doomed no longer counts once the frame has
        // run.
        Assert.Equal(3, w.Engine.Physics.ColliderCount);
        Assert.True(child.IsHittable);
    }

    [Fact]
    public void A_destroyed_collider_component_leaves_its_object_unhittable()
    {
        using var w = new TestWorld();
        var box = w.Box("Box", new(0, 0, 5));
        // Destroys the component alone and not its SceneObject, unlike the test above, which
        // destroys the whole object.
        EngineObject.Destroy(box);
        w.Step();

        Assert.False(w.Engine.Physics.Raycast(new Ray(Vector3.Zero, Vector3.UnitZ)));
        Assert.Equal(0, w.Engine.Physics.ColliderCount);
    }

    [Fact]
    public void Colliders_from_a_scene_file_take_their_fields_and_go_with_the_scene()
    {
        // Off stands at z 5 on the same ray as Crate and would be hit at 4.5 if its enabled field
        // were ignored. The field names appear in lower case for the boxes and capitalised for the
        // sphere, so both spellings have to load.
        using var w = new TestWorld();
        const string scene = """
            - name: Crate
              transform: { position: [0, 0, 10], rotation: [0, 90, 0] }
              components:
                - type: BoxCollider
                  center: [0, 0, 0]
                  size: [4, 1, 1]
            - name: Off
              transform: { position: [0, 0, 5] }
              components:
                - type: BoxCollider
                  enabled: false
            - name: Orb
              transform: { position: [0, 3, 10] }
              components:
                - { type: SphereCollider, Radius: 2, Center: [0, 0, -1] }
            """;
        // The logged errors become the failure message, which shows why a scene did not load.
        Assert.True(w.Engine.Scenes.LoadSceneNow("Shapes", scene), string.Join("; ", w.Errors));

        // The box is 4 long in local X, which the 90 degree turn lays along world Z.
        Assert.True(w.Engine.Physics.Raycast(new Ray(Vector3.Zero, Vector3.UnitZ), out var hit));
        Assert.Equal("Crate", hit.SceneObject.Name);
        // Half of the length 4 reaches from z 10 back to z 8; without the turn the face would be
        // at 9.5.
        Assert.Equal(8f, hit.Distance, 3);
        Assert.True(w.Engine.Physics.Raycast(new Ray(new(0, 3, 0), Vector3.UnitZ), out hit));
        Assert.Equal("Orb", hit.SceneObject.Name);
        // The centre offset moves the sphere from z 10 to z 9, and the radius of 2 brings its
        // front to 7.
        Assert.Equal(7f, hit.Distance, 3);

        // Loading an empty scene replaces the first one, and its colliders must be gone without a
        // frame being stepped.
        Assert.True(w.Engine.Scenes.LoadSceneNow("Empty", "[]"));
        Assert.False(w.Engine.Physics.Raycast(new Ray(Vector3.Zero, Vector3.UnitZ)));
        Assert.Equal(0, w.Engine.Physics.ColliderCount);
    }

    [Fact]
    public void Box_under_a_rotated_parent_with_non_uniform_scale_is_tested_in_its_sheared_shape()
    {
        using var w = new TestWorld();

        // The parent stretches its local X by 4, and the child is turned 45 degrees inside it: the child's unit box
        // becomes a parallelogram in the world. Test points come from the full local-to-world map.
        var parent = w.Object("Stretch", new(0, 0, 10), scale: new(4, 1, 1));
        var box = w.Box("Sheared", Vector3.Zero, new(0, 0, 45), parent: parent.Transform);
        var toWorld = box.Transform.LocalToWorldMatrix;

        // These points lie inside the unit box, whose local X and Y run from -0.5 to 0.5, some of
        // them close to an edge. A test that treated the shape as a plain rotated and scaled box
        // could get them wrong.
        foreach (var local in new Vector3[] { new(0.45f, 0.45f, 0), new(-0.45f, 0.3f, 0), new(0.1f, -0.49f, 0) })
        {
            var target = Vector3.Transform(local, toWorld);
            // The ray starts at z 0 straight in front of the mapped point. Stretch and turn leave
            // Z alone, so the front face stays at 10 - 0.5 = 9.5.
            var origin = new Vector3(target.X, target.Y, 0);
            Assert.True(w.Engine.Physics.Raycast(new Ray(origin, Vector3.UnitZ), out var hit), $"local {local}");
            Assert.Equal(9.5f, hit.Distance, 3);
        }

        // Points just past the edges, at 0.55 and 0.6 against the limit of 0.5, must miss.
        foreach (var local in new Vector3[] { new(0.55f, 0.55f, 0), new(-0.6f, 0, 0) })
        {
            var target = Vector3.Transform(local, toWorld);
            Assert.False(w.Engine.Physics.Raycast(new Ray(new(target.X, target.Y, 0), Vector3.UnitZ)), $"local {local}");
        }
    }

    /// <summary>
    /// The shapes stand well apart, at x 0, 5 and -5 and at y 5 and -5, so that a table ray aimed
    /// at one does not meet another first. Moving a shape changes the distances expected in the
    /// table.
    /// </summary>
    private static void BuildTableScene(TestWorld w)
    {
        w.Box("Plain", new(0, 0, 10));
        w.Box("Rotated", new(5, 0, 10), new(0, 45, 0));
        // The scale of 4 makes the unit box reach 2 either way in Z, so its front face is at z 8.
        w.Box("Scaled", new(-5, 0, 10), scale: new(1, 1, 4));

        // Parent turned so its forward is world +X, scale 2: the child at local z 3 sits at x 6, its box shifted
        // by local z 0.5 (world 1) and 2 wide, so its near face is at x 6.
        var rig = w.Object("Rig", new(0, 5, 0), new(0, 90, 0), new(2, 2, 2));
        var child = w.Box("ParentedBox", new(0, 0, 3), parent: rig.Transform);
        child.Center = new(0, 0, 0.5f);

        // Radius 0.5 times the largest scale axis (3) = 1.5, centre offset (0, 0, 1) scaled by 2 in z.
        w.Sphere("Ball", new(0, -5, 10), 0.5f, new(1, 3, 2), new(0, 0, 1));
    }
}
