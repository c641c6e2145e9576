using Stage.Desktop.Shaders;
using Stage.Render;

namespace Stage.Desktop.Tests;

/// <summary>
/// Lit programs seen through captured frames: the directional light has to reach the faces turned towards it, in
/// the engine's space, not only the ambient term.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class LitShadingTests
{
    private static readonly Vector3 TowardsLight = -Vector3.Normalize(ShaderLibrary.LightDirection);
    private readonly WindowFixture _w;

    public LitShadingTests(WindowFixture w)
    {
        _w = w;
        _w.Do(() =>
        {
            TestShaders.Use(_w);
        });
    }

    [Theory]
    [InlineData(TestShaders.Lit)]
    [InlineData(TestShaders.OpaqueDiffuse)]
    [InlineData(BuiltInShaders.Lit)]
    [InlineData(TestShaders.BumpedSpecular)]
    public void Turned_cube_shows_faces_brighter_the_more_they_face_the_light(string shader)
    {
        _w.Do(() =>
        {
            using var s = new SceneStage(_w);
            var cube = s.Primitive(PrimitiveType.Cube, Vector3.Zero, shader, Color.White);
            cube.Transform.EulerAngles = new Vector3(30, 30, 0);
            var shot = s.Shoot();

            var toWorld = cube.Transform.LocalToWorldMatrix;
            var eye = s.Camera.Transform.Position;
            var faces = new List<(float Facing, float Brightness, Vector3 Normal)>();
            foreach (var local in new[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ })
            {
                var centre = Vector3.Transform(local * 0.5f, toWorld);
                var normal = Vector3.Normalize(Vector3.TransformNormal(local, toWorld));
                if (Vector3.Dot(normal, Vector3.Normalize(eye - centre)) > 0.2f)
                {
                    faces.Add((Vector3.Dot(normal, TowardsLight), Brightness(s.At(shot, centre)), normal));
                }
            }

            faces.Sort((a, b) => a.Facing.CompareTo(b.Facing));
            var report = string.Join("; ", faces.Select(f => $"{f.Normal} faces the light by {f.Facing:0.00}, brightness {f.Brightness:0.00}"));
            Assert.True(faces.Count == 3, report);

            // The least lit face is turned away from the light, so it shows the ambient term alone.
            Assert.True(faces[0].Facing < 0f, report);
            Assert.True(faces[1].Brightness > faces[0].Brightness + 0.08f, report);
            Assert.True(faces[2].Brightness > faces[1].Brightness + 0.08f, report);
            Assert.True(faces[2].Brightness > faces[0].Brightness + 0.25f, report);
        });
    }

    [Theory]
    [InlineData(TestShaders.Lit)]
    [InlineData(TestShaders.OpaqueDiffuse)]
    [InlineData(TestShaders.BumpedSpecular)]
    public void Sphere_is_brighter_on_the_side_towards_the_light(string shader)
    {
        _w.Do(() =>
        {
            using var s = new SceneStage(_w);
            var colour = new Color(0.2f, 0.6f, 0.9f);
            s.Primitive(PrimitiveType.Sphere, Vector3.Zero, shader, colour);
            var shot = s.Shoot();

            // Both points face the camera (negative z); the second has the light's up and side turned round.
            var lit = TowardsLight with { Z = -MathF.Abs(TowardsLight.Z) };
            var unlit = Vector3.Normalize(new Vector3(-TowardsLight.X, -TowardsLight.Y, lit.Z));
            Assert.True(Vector3.Dot(unlit, TowardsLight) < 0f);
            var bright = s.At(shot, lit * 0.45f);
            var dark = s.At(shot, unlit * 0.45f);

            Assert.True(Brightness(bright) > Brightness(dark) + 0.25f, $"lit side {bright}, other side {dark}");

            // Light scales the material's colour; it does not wash it out or tint it.
            Assert.True(bright.b > bright.g && bright.g > bright.r, $"lit side {bright}");
            Assert.True(dark.b > dark.g && dark.g > dark.r && dark.b > 0.1f, $"other side {dark}");
        });
    }

    private static float Brightness(Color c) => (c.r + c.g + c.b) / 3f;
}
