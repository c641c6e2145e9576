using Stage.Render;
using Stage.Resources;

namespace Stage.Desktop.Tests;

/// <summary>
/// Meshes that share a mesh and a material go to the GPU as one instanced draw: each object still lands where its own
/// transform puts it, in its own material's colour or texture, lit by its own normals, and transparent things keep
/// their far-to-near order.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class InstancedDrawTests
{
    private readonly WindowFixture _w;

    public InstancedDrawTests(WindowFixture w)
    {
        _w = w;
        _w.Do(() => TestShaders.Use(_w));
    }

    [Fact]
    public void Shared_meshes_draw_once_per_material_each_object_in_its_place_and_colour()
    {
        _w.Do(() =>
        {
            using var s = new SceneStage(_w);
            var red = s.Material(BuiltInShaders.UnlitColour, new Color(0.9f, 0.1f, 0.2f));
            var blue = s.Material(BuiltInShaders.UnlitColour, new Color(0.1f, 0.2f, 0.9f));
            var green = new Color(0.1f, 0.8f, 0.3f);
            var textured = s.Material(TestShaders.UnlitTexture, Color.White);
            textured.MainTexture = Solid(green);

            // Reds and textured cubes interleaved in scene order; one red cube mirrored, one turned.
            (Vector3 At, Material M, Color Seen)[] cubes =
            [
                (new Vector3(-1.6f, 0.9f, 0), red, new Color(0.9f, 0.1f, 0.2f)),
                (new Vector3(0, 0.9f, 0), textured, green),
                (new Vector3(1.6f, 0.9f, 0), red, new Color(0.9f, 0.1f, 0.2f)),
                (new Vector3(-1.6f, -0.9f, 0), textured, green),
                (new Vector3(0, -0.9f, 0), red, new Color(0.9f, 0.1f, 0.2f)),
                (new Vector3(1.6f, -0.9f, 0), blue, new Color(0.1f, 0.2f, 0.9f)),
            ];
            var made = cubes.Select(c => Cube(s, c.At, c.M)).ToArray();
            made[2].Transform.LocalScale = new Vector3(-0.6f, 0.6f, 0.6f);
            made[4].Transform.EulerAngles = new Vector3(0, 0, 30);

            var shot = s.Shoot();
            foreach (var c in cubes)
            {
                SceneStage.AssertNear(c.Seen, s.At(shot, c.At + new Vector3(0, 0, -0.3f)));
            }

            // Between the cubes is background: nothing drawn at another object's place.
            SceneStage.AssertNear(Color.Black, s.At(shot, new Vector3(-0.8f, 0.9f, 0)));
            SceneStage.AssertNear(Color.Black, s.At(shot, new Vector3(0.8f, -0.9f, 0)));
            SceneStage.AssertNear(Color.Black, s.At(shot, new Vector3(0, 0, 0)));

            // Three reds (the mirrored one drawn on its own, with the other face culled), two textured, one blue.
            Assert.Equal(6, _w.Host.Scene.DrawnLastFrame);
            Assert.Equal(4, _w.Host.Scene.GpuDrawsLastFrame);
        });
    }

    [Fact]
    public void Instanced_lit_drawing_gives_the_same_picture_as_drawing_object_by_object()
    {
        _w.Do(() =>
        {
            using var s = new SceneStage(_w);
            var lit = s.Material(TestShaders.OpaqueDiffuse, new Color(0.8f, 0.7f, 0.5f));
            for (var i = 0; i < 12; i++)
            {
                var o = Cube(s, new Vector3((i % 4 - 1.5f) * 1.1f, (i / 4 - 1f) * 1.1f, i % 3 * 0.4f), lit, PrimitiveType.Sphere);
                o.Transform.EulerAngles = new Vector3(i * 17f, i * 29f, i * 7f);

                // Stretched spheres: their normals need the inverse transpose, the model matrix alone tilts them.
                o.Transform.LocalScale = new Vector3(0.5f, 0.5f + i % 3 * 0.3f, 0.5f);
            }

            // Their sizes differ: with fewer segments for the small ones they would make two draws.
            _w.Host.Scene.RoundDetailBySize = false;
            Texture2D plain, instanced;
            try
            {
                _w.Host.Scene.Instancing = false;
                plain = s.Shoot();
                Assert.Equal(12, _w.Host.Scene.GpuDrawsLastFrame);

                _w.Host.Scene.Instancing = true;
                instanced = s.Shoot();
                Assert.Equal(1, _w.Host.Scene.GpuDrawsLastFrame);
            }
            finally
            {
                // The window is shared by the suite's tests: both switches go back whatever failed.
                _w.Host.Scene.Instancing = true;
                _w.Host.Scene.RoundDetailBySize = true;
            }

            var differing = 0;
            var drawn = 0;
            for (var y = 0; y < plain.Height; y++)
            {
                for (var x = 0; x < plain.Width; x++)
                {
                    var (a, b) = (plain.GetPixel(x, y), instanced.GetPixel(x, y));
                    drawn += a.r > 0.05f ? 1 : 0;
                    differing += Math.Abs(a.r - b.r) + Math.Abs(a.g - b.g) + Math.Abs(a.b - b.b) > 6f / 255f ? 1 : 0;
                }
            }

            Assert.True(drawn > plain.Width * plain.Height / 20, $"only {drawn} pixels drawn");
            Assert.True(differing <= 8, $"{differing} pixels differ");
        });
    }

    // Two quads of one material with one of another between them: drawn far to near, not grouped by material.
    [Fact]
    public void Transparent_quads_sharing_a_material_keep_far_to_near_order()
    {
        _w.Do(() =>
        {
            using var s = new SceneStage(_w);
            var red = s.Material(TestShaders.TransparentColour, new Color(1, 0, 0, 0.5f));
            var green = s.Material(TestShaders.TransparentColour, new Color(0, 1, 0, 0.5f));
            Quad(s, new Vector3(0, 0, -1), red);
            Quad(s, new Vector3(0, 0, 1), red);
            Quad(s, new Vector3(0, 0, 0), green);
            var shot = s.Shoot();

            // Red, then green over it, then red again: (0.5, 0, 0) -> (0.25, 0.5, 0) -> (0.625, 0.25, 0).
            SceneStage.AssertNear(new Color(0.625f, 0.25f, 0f), shot.GetPixel(160, 120), 4f / 255f);
        });
    }

    // Built-in shapes of one kind share one GPU mesh; one whose mesh was changed after it was made draws as changed.
    [Fact]
    public void A_changed_built_in_shape_draws_its_own_vertices_beside_untouched_ones()
    {
        _w.Do(() =>
        {
            using var s = new SceneStage(_w);
            var red = s.Material(BuiltInShaders.UnlitColour, Color.Red);
            Cube(s, new Vector3(-1.5f, 0, 0), red);
            var moved = Cube(s, new Vector3(0, 0, 0), red);
            Cube(s, new Vector3(1.5f, 0.9f, 0), red);
            var mesh = moved.GetComponent<MeshFilter>()!.Mesh!;
            mesh.SetData([.. mesh.Vertices.Select(v => v + new Vector3(0, -1.5f, 0))], [.. mesh.Triangles]);
            var shot = s.Shoot();

            SceneStage.AssertNear(Color.Red, s.At(shot, new Vector3(-1.5f, 0, -0.3f)));
            SceneStage.AssertNear(Color.Red, s.At(shot, new Vector3(1.5f, 0.9f, -0.3f)));
            SceneStage.AssertNear(Color.Red, s.At(shot, new Vector3(0, -0.9f, -0.3f)));
            SceneStage.AssertNear(Color.Black, s.At(shot, new Vector3(0, 0, -0.3f)));
            Assert.Equal(2, _w.Host.Scene.GpuDrawsLastFrame);
        });
    }

    private static SceneObject Cube(SceneStage s, Vector3 at, Material m, PrimitiveType shape = PrimitiveType.Cube)
    {
        var o = s.Add(shape.ToString(), at);
        o.Transform.LocalScale = Vector3.One * 0.6f;
        o.AddComponent<MeshFilter>().Primitive = shape;
        o.AddComponent<MeshRenderer>().SharedMaterial = m;
        return o;
    }

    private static void Quad(SceneStage s, Vector3 at, Material m)
    {
        var o = s.Add("Quad", at);
        o.AddComponent<MeshFilter>().Primitive = PrimitiveType.Quad;
        o.AddComponent<MeshRenderer>().SharedMaterial = m;
    }

    private static Texture2D Solid(Color c)
    {
        var t = new Texture2D(2, 2) { FilterMode = FilterMode.Point };
        for (var i = 0; i < 4; i++)
        {
            t.SetPixel(i % 2, i / 2, c);
        }

        t.Apply();
        return t;
    }
}
