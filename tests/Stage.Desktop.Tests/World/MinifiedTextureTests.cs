using Stage.Render;
using Stage.Resources;

namespace Stage.Desktop.Tests;

/// <summary>
/// A picture drawn far smaller than its size: trilinear sampling averages it over its smaller levels, kept in step
/// with its pixels, where bilinear picks a few of its pixels and aliases.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class MinifiedTextureTests
{
    private const int Side = 256;
    private readonly WindowFixture _w;

    public MinifiedTextureTests(WindowFixture w) => _w = w;

    [Fact]
    public void A_fine_checker_drawn_small_shows_its_average_with_trilinear_and_aliases_with_bilinear()
    {
        _w.Do(() =>
        {
            using var s = new SceneStage(_w);
            var checker = Checker(Color.Black, Color.White);
            var quad = Small(s, checker);

            // The fault the levels are there for: a picture never sampled trilinear has none, and the view shows
            // its black and white pixels.
            var (low, high) = Range(s, quad);
            Assert.True(high - low > 0.5f, $"bilinear: {low:F2}..{high:F2}; the view is too coarse to show aliasing");

            checker.FilterMode = FilterMode.Trilinear;
            (low, high) = Range(s, quad);
            Assert.True(low > 0.3f && high < 0.7f, $"trilinear: {low:F2}..{high:F2}, not the checker's grey");

            // Pixels written after the levels were made make them again: no grey left from the checker.
            var red = new Color(0.9f, 0.1f, 0.1f);
            for (var y = 0; y < Side; y++)
            {
                for (var x = 0; x < Side; x++)
                {
                    checker.SetPixel(x, y, red);
                }
            }

            checker.Apply();
            var shot = s.Shoot();
            foreach (var p in Inside(quad))
            {
                SceneStage.AssertNear(red, s.At(shot, p), 6f / 255f);
            }
        });
    }

    private static Texture2D Checker(Color a, Color b)
    {
        var t = new Texture2D(Side, Side);
        for (var y = 0; y < Side; y++)
        {
            for (var x = 0; x < Side; x++)
            {
                t.SetPixel(x, y, ((x + y) & 1) == 0 ? a : b);
            }
        }

        t.Apply();
        return t;
    }

    /// <summary>
    /// A quad of the picture several texels a pixel, turned so that the pixels fall on the checker at every phase
    /// (square to it, a whole number of texels a pixel would put them all on the same texels).
    /// </summary>
    private static MeshRenderer Small(SceneStage s, Texture2D texture)
    {
        var r = s.Primitive(PrimitiveType.Quad, Vector3.Zero, BuiltInShaders.UnlitTexture, Color.White);
        r.SharedMaterial!.MainTexture = texture;
        r.Transform.LocalScale = new Vector3(0.75f, 0.75f, 1f);
        r.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.3f);
        s.Shoot();
        var across = Vector2.Distance(Screen(s, r, new Vector2(-0.5f, 0f)), Screen(s, r, new Vector2(0.5f, 0f)));
        Assert.InRange(Side / across, 4f, 16f);
        return r;
    }

    private static Vector2 Screen(SceneStage s, MeshRenderer quad, Vector2 local)
    {
        var p = s.Camera.WorldToScreenPoint(World(quad, local));
        return new Vector2(p.X, p.Y);
    }

    private static Vector3 World(MeshRenderer quad, Vector2 local) =>
        Vector3.Transform(new Vector3(local * new Vector2(quad.Transform.LocalScale.X, quad.Transform.LocalScale.Y), 0f), quad.Transform.Rotation);

    /// <summary>World points over the middle of the quad, clear of its edges.</summary>
    private static IEnumerable<Vector3> Inside(MeshRenderer quad)
    {
        for (var i = -6; i <= 6; i++)
        {
            for (var j = -6; j <= 6; j++)
            {
                yield return World(quad, new Vector2(i, j) * (0.35f / 6f));
            }
        }
    }

    /// <summary>The darkest and brightest green over the middle of the quad in one frame.</summary>
    private static (float Low, float High) Range(SceneStage s, MeshRenderer quad)
    {
        var shot = s.Shoot();
        var greens = Inside(quad).Select(p => s.At(shot, p).g).ToArray();
        return (greens.Min(), greens.Max());
    }
}
