/*
 * Draws a quad with the strip shaders and reads the pixel at its centre, to check that the texture
 * row chosen by scale and offset is multiplied into the material's colour. The constructor calls
 * `TestShaders.Use` first; each test then builds its own `SceneStage`.
 */
using Stage.Render;
using Stage.Resources;

namespace Stage.Desktop.Tests;

/// <summary>The letter shaders' colour strip: "_Texture" multiplied into the colour, its row picked by its offset.</summary>
[Collection(WindowCollection.Name)]
public sealed class ColourStripTests
{
    private static readonly Color Bottom = new(0.9f, 0.3f, 0.2f);
    private static readonly Color Top = new(0.2f, 0.6f, 0.9f);
    private readonly WindowFixture _w;

    public ColourStripTests(WindowFixture w)
    {
        _w = w;
        _w.Do(() => TestShaders.Use(_w));
    }

    [Fact]
    public void A_quad_shows_the_strips_first_row_and_the_next_one_after_its_offset_steps_up()
    {
        _w.Do(() =>
        {
            using var s = new SceneStage(_w);
            // Point filtering keeps the two rows from blending into each other.
            var strip = new Texture2D(1, 2) { FilterMode = FilterMode.Point };
            strip.SetPixel(0, 0, Top);
            strip.SetPixel(0, 1, Bottom);
            strip.Apply();
            var quad = s.Primitive(PrimitiveType.Quad, Vector3.Zero, TestShaders.Strip, Color.White);
            var m = quad.SharedMaterial!;
            m.SetTexture("_Texture", strip);
            // Half the height spans one of the two rows: offset 0 covers V 0 to 0.5, offset 0.5
            // covers 0.5 to 1. V starts at the bottom, so pixel row 1 shows first.
            m.SetTextureScale("_Texture", new Vector2(1f, 0.5f));

            SceneStage.AssertNear(Bottom, s.At(s.Shoot(), Vector3.Zero));

            m.SetTextureOffset("_Texture", m.GetTextureOffset("_Texture") + new Vector2(0f, 0.5f));
            SceneStage.AssertNear(Top, s.At(s.Shoot(), Vector3.Zero));

            // The row is multiplied by the colour, not shown instead of it.
            m.Color = new Color(0.5f, 1f, 1f);
            SceneStage.AssertNear(new Color(Top.r * 0.5f, Top.g, Top.b), s.At(s.Shoot(), Vector3.Zero));
        });
    }

    [Theory]
    [InlineData(TestShaders.Strip)]
    [InlineData(TestShaders.TransparentStrip)]
    public void Without_a_strip_the_material_keeps_its_own_colour(string shader)
    {
        _w.Do(() =>
        {
            using var s = new SceneStage(_w);
            var teal = new Color(0.16f, 0.66f, 0.62f);
            // No `_Texture` is set, so the missing strip has to act as a factor of one.
            s.Primitive(PrimitiveType.Quad, Vector3.Zero, shader, teal);

            SceneStage.AssertNear(teal, s.At(s.Shoot(), Vector3.Zero));
        });
    }
}
