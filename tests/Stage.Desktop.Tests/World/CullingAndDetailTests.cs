using Stage.Render;
using Stage.Resources;

namespace Stage.Desktop.Tests;

/// <summary>
/// What the scene pass leaves out or simplifies must not show: meshes wholly outside the view are skipped, those
/// reaching into it still draw, whatever the camera's projection; small round shapes draw with fewer segments and
/// the same look; near-to-far order changes nothing in the picture.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class CullingAndDetailTests
{
    private readonly WindowFixture _w;

    public CullingAndDetailTests(WindowFixture w)
    {
        _w = w;
        _w.Do(() => TestShaders.Use(_w));
    }

    [Fact]
    public void Meshes_outside_the_view_are_left_out_and_those_reaching_into_it_still_draw()
    {
        _w.Do(() =>
        {
            using var s = new SceneStage(_w);
            s.Primitive(PrimitiveType.Cube, Vector3.Zero, BuiltInShaders.UnlitColour, Color.Red);
            s.Primitive(PrimitiveType.Cube, new Vector3(20, 0, 0), BuiltInShaders.UnlitColour, Color.Green);
            s.Primitive(PrimitiveType.Sphere, new Vector3(0, 0, -10), BuiltInShaders.UnlitColour, Color.Green);
            s.Primitive(PrimitiveType.Cube, new Vector3(0, -9, 2), BuiltInShaders.UnlitColour, Color.Green);

            // Its centre far off to the right, its length reaching back into the view's right edge.
            var bar = s.Primitive(PrimitiveType.Cube, new Vector3(7, 1, 0), BuiltInShaders.UnlitColour, Color.Blue);
            bar.Transform.LocalScale = new Vector3(9f, 0.5f, 0.5f);

            var shot = s.Shoot();
            Assert.Equal(3, _w.Host.Scene.CulledLastFrame);
            SceneStage.AssertNear(Color.Red, s.At(shot, new Vector3(0, 0, -0.5f)));
            SceneStage.AssertNear(Color.Blue, s.At(shot, new Vector3(3f, 1f, -0.25f)));

            // A tracker's narrow projection: the frustum follows the matrix the drawing uses, not the field of view.
            s.Camera.ProjectionMatrixOverride = Matrix4x4.CreatePerspectiveFieldOfViewLeftHanded(0.1f, 320f / 240f, 0.3f, 100f);
            shot = s.Shoot();
            Assert.Equal(4, _w.Host.Scene.CulledLastFrame);
            SceneStage.AssertNear(Color.Red, shot.GetPixel(160, 120));
        });
    }

    // Many shapes around and across the edges of a turned camera's view: the picture with culling is the picture without.
    [Fact]
    public void Culling_changes_no_pixel()
    {
        _w.Do(() =>
        {
            using var s = new SceneStage(_w);
            s.Camera.Transform.EulerAngles = new Vector3(10, 25, 5);
            var random = new Random(7);
            PrimitiveType[] kinds = [PrimitiveType.Cube, PrimitiveType.Sphere, PrimitiveType.Cylinder];
            for (var i = 0; i < 80; i++)
            {
                var at = new Vector3(random.NextSingle() * 16 - 8, random.NextSingle() * 12 - 6, random.NextSingle() * 14 - 9);
                var r = s.Primitive(kinds[i % 3], at, BuiltInShaders.UnlitColour, new Color(random.NextSingle(), random.NextSingle(), random.NextSingle()));
                r.Transform.EulerAngles = new Vector3(random.NextSingle() * 360, random.NextSingle() * 360, 0);
                r.Transform.LocalScale = new Vector3(0.3f + random.NextSingle() * 2, 0.3f + random.NextSingle(), 0.3f + random.NextSingle());
            }

            var (all, culled) = ShootBoth(s, (p, on) => p.Culling = on);
            Assert.True(culled.Count > 10, $"only {culled.Count} culled");
            Assert.True(all.Count == 0 && culled.Drawn > 2000, $"{all.Count} culled with culling off, {culled.Drawn} pixels drawn");
            Assert.Equal(0, Differing(all.Shot, culled.Shot, 0f));
        });
    }

    [Fact]
    public void Small_round_shapes_draw_with_fewer_triangles_and_the_same_look_large_ones_keep_theirs()
    {
        _w.Do(() =>
        {
            using var s = new SceneStage(_w);
            var lit = s.Material(TestShaders.OpaqueDiffuse, new Color(0.8f, 0.7f, 0.5f));
            for (var i = 0; i < 24; i++)
            {
                // From about 4 to 20 pixels across their radius.
                var o = s.Add("Small", new Vector3((i % 6 - 2.5f) * 1.1f, (i / 6 - 1.5f) * 1.0f, i % 3 * 0.5f));
                o.Transform.LocalScale = Vector3.One * (0.2f + i % 4 * 0.25f);
                o.Transform.EulerAngles = new Vector3(i * 13f, i * 31f, 0);
                o.AddComponent<MeshFilter>().Primitive = i % 2 == 0 ? PrimitiveType.Sphere : PrimitiveType.Cylinder;
                o.AddComponent<MeshRenderer>().SharedMaterial = lit;
            }

            var (full, fewer) = ShootBoth(s, (p, on) => p.RoundDetailBySize = on);
            Assert.True(fewer.Triangles < full.Triangles / 2, $"{fewer.Triangles} triangles against {full.Triangles}");

            // The outlines move by under a pixel, so pixels may flip only where the full picture has an edge; inside
            // the shapes the shading stays within a few steps.
            var (edges, inside) = (0, 0);
            for (var y = 1; y < full.Shot.Height - 1; y++)
            {
                for (var x = 1; x < full.Shot.Width - 1; x++)
                {
                    if (Distance(full.Shot.GetPixel(x, y), fewer.Shot.GetPixel(x, y)) <= 24f / 255f)
                    {
                        continue;
                    }

                    if (OnEdge(full.Shot, x, y))
                    {
                        edges++;
                    }
                    else
                    {
                        inside++;
                    }
                }
            }

            Assert.True(inside == 0 && edges < full.Drawn / 40, $"{inside} pixels differ inside the shapes, {edges} on their edges, of {full.Drawn}");

            foreach (var o in _w.Engine.FindObjectsOfType<MeshRenderer>())
            {
                o.Enabled = false;
            }

            // One sphere filling half the view keeps every segment.
            var big = s.Add("Big", Vector3.Zero);
            big.Transform.LocalScale = Vector3.One * 3f;
            big.AddComponent<MeshFilter>().Primitive = PrimitiveType.Sphere;
            big.AddComponent<MeshRenderer>().SharedMaterial = lit;
            var (bigFull, bigNow) = ShootBoth(s, (p, on) => p.RoundDetailBySize = on);
            Assert.Equal(Mesh.CreatePrimitive(PrimitiveType.Sphere).Triangles.Count / 3, bigNow.Triangles);
            Assert.Equal(bigFull.Triangles, bigNow.Triangles);
        });
    }

    [Fact]
    public void Near_to_far_order_gives_the_picture_scene_order_gives()
    {
        _w.Do(() =>
        {
            using var s = new SceneStage(_w);
            var red = s.Material(BuiltInShaders.UnlitColour, new Color(0.9f, 0.2f, 0.1f));
            var lit = s.Material(TestShaders.OpaqueDiffuse, new Color(0.3f, 0.7f, 0.9f));
            for (var i = 0; i < 30; i++)
            {
                // Far ones first, overlapping one another.
                var o = s.Add("Deep", new Vector3((i % 5 - 2f) * 0.5f, (i % 3 - 1f) * 0.5f, 8f - i * 0.3f));
                o.Transform.EulerAngles = new Vector3(i * 11f, i * 23f, 0);
                o.AddComponent<MeshFilter>().Primitive = i % 2 == 0 ? PrimitiveType.Cube : PrimitiveType.Sphere;
                o.AddComponent<MeshRenderer>().SharedMaterial = i % 3 == 0 ? red : lit;
            }

            // A see-through quad in front: it still blends over whatever the opaque ones left.
            var glass = s.Add("Glass", new Vector3(0, 0, -1));
            glass.Transform.LocalScale = Vector3.One * 2f;
            glass.AddComponent<MeshFilter>().Primitive = PrimitiveType.Quad;
            glass.AddComponent<MeshRenderer>().SharedMaterial = s.Material(TestShaders.TransparentColour, new Color(0.2f, 1f, 0.2f, 0.4f));

            var (scene, nearFirst) = ShootBoth(s, (p, on) => p.NearFirst = on);
            Assert.True(scene.Drawn > 5000, $"{scene.Drawn} pixels drawn");
            Assert.Equal(0, Differing(scene.Shot, nearFirst.Shot, 0f));
        });
    }

    private sealed record Frame(Texture2D Shot, int Count, int Triangles, int Drawn);

    /// <summary>The same scene shot with a switch of the scene pass off, then on (it is left on).</summary>
    private (Frame Off, Frame On) ShootBoth(SceneStage s, Action<Drawing.ScenePass, bool> set)
    {
        var pass = _w.Host.Scene;
        Frame Shoot(bool on)
        {
            set(pass, on);
            var shot = s.Shoot();
            return new Frame(shot, pass.CulledLastFrame, pass.TrianglesLastFrame, Drawn(shot));
        }

        try
        {
            return (Shoot(false), Shoot(true));
        }
        finally
        {
            set(pass, true);
        }
    }

    private static bool OnEdge(Texture2D shot, int x, int y)
    {
        var c = shot.GetPixel(x, y);
        for (var dy = -1; dy <= 1; dy++)
        {
            for (var dx = -1; dx <= 1; dx++)
            {
                if (Distance(c, shot.GetPixel(x + dx, y + dy)) > 24f / 255f)
                {
                    return true;
                }
            }
        }

        return false;
    }

    private static float Distance(Color p, Color q) => Math.Abs(p.r - q.r) + Math.Abs(p.g - q.g) + Math.Abs(p.b - q.b);

    private static int Drawn(Texture2D shot)
    {
        var n = 0;
        for (var y = 0; y < shot.Height; y++)
        {
            for (var x = 0; x < shot.Width; x++)
            {
                var c = shot.GetPixel(x, y);
                n += c.r + c.g + c.b > 0.02f ? 1 : 0;
            }
        }

        return n;
    }

    private static int Differing(Texture2D a, Texture2D b, float tolerance)
    {
        var n = 0;
        for (var y = 0; y < a.Height; y++)
        {
            for (var x = 0; x < a.Width; x++)
            {
                n += Distance(a.GetPixel(x, y), b.GetPixel(x, y)) > tolerance ? 1 : 0;
            }
        }

        return n;
    }
}
