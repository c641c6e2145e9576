/*
 * Checks mesh data and the boxes derived from it: the built-in primitives, meshes set from arrays,
 * the Bounds type, and the world bounds of mesh and sprite renderers. It ends with primitive
 * objects in a live engine, where a ray must hit the collider at the distance the drawn shape
 * implies. Tests that need scene objects make them in the host held by the class; the others work
 * on a Mesh or Bounds alone.
 */
using Stage.Physics;
using Stage.Render;
using Stage.Resources;
using Stage.Tests.PhysicsTests;

namespace Stage.Tests.Render;

public sealed class MeshTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so objects and colliders made
    /// by one case are not there to be hit by the rays of the next.
    /// </summary>
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Rows without a segment count run with Mesh.DefaultSegments through the optional parameter.
    /// The explicit counts are multiples of four, so a ring can have a corner on both axes and fill
    /// its box; a ring of six with a corner on one axis would span 1 by only 0.866.
    /// </summary>
    [Theory]
    [InlineData(PrimitiveType.Cube, 1f, 1f, 1f)]
    [InlineData(PrimitiveType.Sphere, 1f, 1f, 1f)]
    [InlineData(PrimitiveType.Cylinder, 1f, 2f, 1f)]
    [InlineData(PrimitiveType.Plane, 10f, 0f, 10f)]
    [InlineData(PrimitiveType.Quad, 1f, 1f, 0f)]
    [InlineData(PrimitiveType.Sphere, 1f, 1f, 1f, 8)]
    [InlineData(PrimitiveType.Cylinder, 1f, 2f, 1f, 12)]
    public void Primitives_have_their_size_about_the_origin(PrimitiveType type, float x, float y, float z, int segments = Mesh.DefaultSegments)
    {
        var mesh = Mesh.CreatePrimitive(type, segments);

        Approx.Equal(new Vector3(x, y, z), mesh.Bounds.Size);
        Approx.Equal(Vector3.Zero, mesh.Bounds.Center);
    }

    [Theory]
    [InlineData(PrimitiveType.Cube)]
    [InlineData(PrimitiveType.Sphere)]
    [InlineData(PrimitiveType.Cylinder)]
    [InlineData(PrimitiveType.Plane)]
    [InlineData(PrimitiveType.Quad)]
    [InlineData(PrimitiveType.Sphere, 8)]
    [InlineData(PrimitiveType.Sphere, 12)]
    [InlineData(PrimitiveType.Cylinder, 8)]
    public void Primitive_triangles_wind_clockwise_from_the_outside_with_unit_normals_and_uvs_in_range(PrimitiveType type, int segments = Mesh.DefaultSegments)
    {
        var mesh = Mesh.CreatePrimitive(type, segments);
        var v = mesh.Vertices;
        var n = mesh.Normals;

        Assert.Equal(v.Count, n.Count);
        Assert.Equal(v.Count, mesh.Uv.Count);
        // Unit length is checked first because the facing test below adds three normals together,
        // and a zero or overlong one would distort that sum.
        Assert.All(n, normal => Assert.Equal(1f, normal.Length(), 3));
        Assert.All(mesh.Uv, uv => Assert.True(uv.X is >= 0f and <= 1f && uv.Y is >= 0f and <= 1f, $"{uv}"));
        Assert.NotEmpty(mesh.Triangles);
        for (var t = 0; t < mesh.Triangles.Count; t += 3)
        {
            var (a, b, c) = (mesh.Triangles[t], mesh.Triangles[t + 1], mesh.Triangles[t + 2]);
            // The cross product points to the side from which the corners run clockwise in
            // left-handed axes. Corners (0,0,0), (0,1,0), (1,0,0) give (0,0,-1), which agrees with
            // a quad facing -Z; swapping two corners flips the sign.
            var face = Vector3.Cross(v[b] - v[a], v[c] - v[a]);
            // A triangle without area has a zero cross product, so the dot product below would be
            // 0 and the failure would wrongly be reported as facing inwards.
            Assert.True(face.Length() > 1e-6f, $"triangle {t / 3} has no area");
            Assert.True(Vector3.Dot(face, n[a] + n[b] + n[c]) > 0f, $"triangle {t / 3} faces inwards");
        }
    }

    // The default segments are the shape as made without asking; fewer make fewer triangles of the same shape.
    [Theory]
    [InlineData(PrimitiveType.Sphere, 720, 12, 168)]
    [InlineData(PrimitiveType.Cylinder, 96, 8, 32)]
    public void Round_shapes_with_fewer_segments_are_coarser_copies_of_the_default(PrimitiveType type, int defaultTriangles, int segments, int triangles)
    {
        var made = Mesh.CreatePrimitive(type);
        var same = Mesh.CreatePrimitive(type, Mesh.DefaultSegments);
        Assert.Equal(made.Vertices, same.Vertices);
        Assert.Equal(made.Triangles, same.Triangles);
        Assert.Equal(made.Uv, same.Uv);
        // Three indices make one triangle. The cylinder's expected counts are four triangles a
        // segment, so 8 segments give 32 and the default's 96 correspond to 24 segments.
        Assert.Equal(defaultTriangles, made.Triangles.Count / 3);

        var coarse = Mesh.CreatePrimitive(type, segments);
        Assert.Equal(triangles, coarse.Triangles.Count / 3);
        for (var i = 0; i < coarse.VertexCount; i++)
        {
            var v = coarse.Vertices[i];
            if (type == PrimitiveType.Sphere)
            {
                Assert.Equal(0.5f, v.Length(), 3);
            }
            else if (coarse.Normals[i].Y == 0f)
            {
                // Level normals pick out the side of the cylinder. Its vertices must lie 0.5 from
                // the axis, measured in x and z alone; cap vertices have upright normals and are
                // not held to that radius.
                Assert.Equal(0.5f, new Vector2(v.X, v.Z).Length(), 3);
            }
        }
    }

    [Theory]
    [InlineData(PrimitiveType.Plane, 0f, 1f, 0f)]
    [InlineData(PrimitiveType.Quad, 0f, 0f, -1f)]
    public void Flat_primitives_face_their_stated_way(PrimitiveType type, float x, float y, float z)
    {
        var mesh = Mesh.CreatePrimitive(type);
        Assert.All(mesh.Normals, normal => Assert.Equal(new Vector3(x, y, z), normal));

        // Recalculating takes the normals from the triangles, so getting the same direction again
        // shows that winding and stored normals agree. The result is computed, hence the
        // approximate comparison.
        mesh.RecalculateNormals();
        Assert.All(mesh.Normals, normal => Approx.Equal(new Vector3(x, y, z), normal));
    }

    /// <summary>
    /// Each row breaks one rule and keeps the rest valid. With three vertices the highest legal
    /// index is 2, so 3 is the first one out of range; null stands for normals or uvs that are not
    /// given.
    /// </summary>
    public static TheoryData<string, Vector3[], int[], Vector3[]?, Vector2[]?> BadData => new()
    {
        { "index past the vertices", [Vector3.Zero, Vector3.UnitX, Vector3.UnitY], [0, 1, 3], null, null },
        { "negative index", [Vector3.Zero, Vector3.UnitX, Vector3.UnitY], [0, -1, 2], null, null },
        { "indices not in threes", [Vector3.Zero, Vector3.UnitX, Vector3.UnitY], [0, 1], null, null },
        { "too few normals", [Vector3.Zero, Vector3.UnitX, Vector3.UnitY], [0, 1, 2], [Vector3.UnitZ], null },
        { "too many uvs", [Vector3.Zero, Vector3.UnitX, Vector3.UnitY], [0, 1, 2], null, [Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero] },
    };

    [Theory]
    [MemberData(nameof(BadData))]
    public void Inconsistent_arrays_are_refused_and_the_mesh_is_left_as_it_was(string what, Vector3[] vertices, int[] triangles, Vector3[]? normals, Vector2[]? uv)
    {
        // The quad has four vertices and the refused arrays three, so a SetData that stored the
        // vertices before checking the rest would show in the count. The version must stay too, as
        // a refused call changes nothing.
        var mesh = Mesh.CreatePrimitive(PrimitiveType.Quad);
        var version = mesh.Version;

        Assert.Throws<ArgumentException>(() => mesh.SetData(vertices, triangles, normals, uv));

        Assert.True(mesh.VertexCount == 4 && mesh.Version == version, what);
    }

    [Fact]
    public void A_mesh_built_from_arrays_keeps_copies_and_bounds_its_vertices()
    {
        Vector3[] vertices = [new(-1, 0, 2), new(3, 1, 2), new(0, -2, 5)];
        var mesh = new Mesh("Tri", vertices, [0, 1, 2]);
        // Overwriting the caller's array after construction shows whether the mesh kept its own
        // copy; a shared array would put 100 into the first vertex.
        vertices[0] = new Vector3(100, 100, 100);

        Assert.Equal(new Vector3(-1, 0, 2), mesh.Vertices[0]);
        // The box takes the extremes axis by axis, so its corners need not be vertices: the
        // minimum has x and z from the first vertex and y from the third.
        Assert.Equal((new Vector3(-1, -2, 2), new Vector3(3, 1, 5)), (mesh.Bounds.Min, mesh.Bounds.Max));
        Assert.Empty(mesh.Normals);
    }

    [Fact]
    public void Bounds_grow_to_hold_points_and_boxes()
    {
        // The arguments are centre and size, so this box runs from 0 to 2 on each axis. Its faces
        // belong to it: x = 2 is inside and 2.01 is not.
        var b = new Bounds(new Vector3(1, 1, 1), new Vector3(2, 2, 2));
        Assert.True(b.Contains(new Vector3(2, 0, 1)));
        Assert.False(b.Contains(new Vector3(2.01f, 0, 1)));

        b.Encapsulate(new Vector3(-3, 1, 1));
        // The added box covers y from 4.5 to 5.5 and, in spite of its negative depth, z from -0.5
        // to 0.5, which gives the new lowest z and highest y below.
        b.Encapsulate(new Bounds(new Vector3(0, 5, 0), new Vector3(1, 1, -1)));

        Assert.Equal((new Vector3(-3, 0, -0.5f), new Vector3(2, 5.5f, 2)), (b.Min, b.Max));
        Assert.Equal(new Vector3(5, 5.5f, 2.5f), b.Size);
        // A unit box centred at x = 2.5 starts at 2 and only touches the face, which counts as
        // meeting; centred at 3.1 it starts at 2.6 and misses.
        Assert.True(b.Intersects(new Bounds(new Vector3(2.5f, 0, 0), Vector3.One)));
        Assert.False(b.Intersects(new Bounds(new Vector3(3.1f, 0, 0), Vector3.One)));
    }

    /// <summary>
    /// The last three numbers are the box size before the parent's scale of 2. For 30 degrees about
    /// z and a 2 by 1 face, the width is 2 cos 30 + sin 30 = 2.232 and the height 2 sin 30 + cos 30
    /// = 1.866.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 1f, 1f, 1f, 1f, 1f, 1f)]
    [InlineData(0f, 90f, 0f, 2f, 1f, 3f, 3f, 1f, 2f)]
    [InlineData(0f, 0f, 45f, 1f, 1f, 1f, 1.41421f, 1.41421f, 1f)]
    [InlineData(90f, 0f, 0f, 1f, 4f, 1f, 1f, 1f, 4f)]
    [InlineData(0f, 0f, 30f, 2f, 1f, 1f, 2.23205f, 1.86603f, 1f)]
    public void A_cube_renderers_world_bounds_follow_a_scaled_rotated_transform(float rx, float ry, float rz, float sx, float sy, float sz, float x, float y, float z)
    {
        var parent = new SceneObject(_host.Engine, "Parent");
        parent.Transform.Position = new Vector3(10, 0, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var cube = Primitive.Create(_host.Engine, PrimitiveType.Cube);
        cube.Transform.SetParent(parent.Transform, worldPositionStays: false);
        cube.Transform.LocalPosition = new Vector3(0.5f, 1, 0);
        cube.Transform.LocalRotation = Euler.ToQuaternion(new Vector3(rx, ry, rz));
        cube.Transform.LocalScale = new Vector3(sx, sy, sz);

        var bounds = cube.GetComponent<MeshRenderer>()!.Bounds;

        // The parent's scale applies to the child's offset as well: 10 + 2 * 0.5 = 11 and 2 * 1 =
        // 2. Rotation leaves the centre alone because the cube is centred on its own origin.
        Approx.Equal(new Vector3(11, 2, 0), bounds.Center);
        Approx.Equal(new Vector3(x, y, z) * 2f, bounds.Size);
    }

    [Fact]
    public void A_renderer_with_nothing_to_draw_is_a_point_at_its_object()
    {
        var obj = new SceneObject(_host.Engine, "Empty");
        obj.Transform.Position = new Vector3(1, 2, 3);

        // The object has no MeshFilter and so no mesh to measure; the bounds fall back to the
        // object's position with zero size.
        var bounds = obj.AddComponent<MeshRenderer>().Bounds;

        Assert.Equal((new Vector3(1, 2, 3), Vector3.Zero), (bounds.Center, bounds.Size));
    }

    /// <summary>
    /// The 200 by 100 texture measures 2 by 1 units, and pivot y counts down from the top edge:
    /// pivot (0, 0) puts the sprite at y -1 to 0. In the last row, pivot (0.25, 1) gives x -0.5 to
    /// 1.5 and y 0 to 1, which the two flips mirror to -1.5 to 0.5 and -1 to 0.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.5f, false, false, -1f, -0.5f, 1f, 0.5f)]
    [InlineData(0f, 0f, false, false, 0f, -1f, 2f, 0f)]
    [InlineData(0f, 0f, true, false, -2f, -1f, 0f, 0f)]
    [InlineData(0f, 0f, false, true, 0f, 0f, 2f, 1f)]
    [InlineData(0.25f, 1f, true, true, -1.5f, -1f, 0.5f, 0f)]
    public void Sprite_bounds_sit_on_the_pivot_and_mirror_about_it(float px, float py, bool flipX, bool flipY, float minX, float minY, float maxX, float maxY)
    {
        var texture = new Texture2D(200, 100);
        var obj = new SceneObject(_host.Engine, "Shine");
        obj.Transform.Position = new Vector3(0, 0, 5);
        var r = obj.AddComponent<SpriteRenderer>();
        r.Sprite = new Sprite(texture, new Rect(0, 0, 200, 100), new Vector2(px, py));
        r.FlipX = flipX;
        r.FlipY = flipY;

        var bounds = r.Bounds;

        Approx.Equal(new Vector3(minX, minY, 5), bounds.Min);
        Approx.Equal(new Vector3(maxX, maxY, 5), bounds.Max);
    }

    /// <summary>
    /// Distances run from the origin to the near face: the cube's is at z = -0.5, so 5 - 0.5 = 4.5,
    /// and the cylinder's top is at y = 1, so 5 - 1 = 4. The plane and quad rays start near a
    /// corner, so a collider smaller than the shape would be missed.
    /// </summary>
    public static TheoryData<PrimitiveType, Type, Vector3, Vector3, float> Hits => new()
    {
        { PrimitiveType.Cube, typeof(BoxCollider), new Vector3(0, 0, -5), Vector3.UnitZ, 4.5f },
        { PrimitiveType.Sphere, typeof(SphereCollider), new Vector3(0, 0, -5), Vector3.UnitZ, 4.5f },
        { PrimitiveType.Cylinder, typeof(BoxCollider), new Vector3(0, 5, 0), -Vector3.UnitY, 4f },
        { PrimitiveType.Plane, typeof(BoxCollider), new Vector3(4, 5, -4), -Vector3.UnitY, 5f },
        { PrimitiveType.Quad, typeof(BoxCollider), new Vector3(0.4f, 0.4f, -5), Vector3.UnitZ, 5f },
    };

    [Theory]
    [MemberData(nameof(Hits))]
    public void A_primitive_object_draws_its_shape_with_the_default_material_and_is_hit_where_it_is(
        PrimitiveType type, Type collider, Vector3 origin, Vector3 direction, float distance)
    {
        var obj = Primitive.Create(_host.Engine, type);

        Assert.Equal(type.ToString(), obj.Name);
        Assert.Equal(type, obj.GetComponent<MeshFilter>()!.Primitive);
        var renderer = obj.GetComponent<MeshRenderer>()!;
        Assert.Same(_host.Engine.Shaders.DefaultMaterial, renderer.SharedMaterial);
        Assert.Equal(Mesh.CreatePrimitive(type).Bounds, renderer.Mesh!.Bounds);
        Assert.NotNull(obj.GetComponent(collider));
        Assert.True(_host.Engine.Physics.Raycast(origin, direction, out var hit));
        Assert.Equal(distance, hit.Distance, 3);
        // The shift of 5.5 clears even the plane, which reaches 5 from its centre: its ray moves
        // from x = 4 to 9.5. A collider larger than the drawn shape could still be hit here.
        Assert.False(_host.Engine.Physics.Raycast(new Ray(origin + new Vector3(5.5f, 0, 5.5f), direction)));
    }
}
