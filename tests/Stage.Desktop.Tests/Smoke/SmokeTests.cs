/*
 * Runs one scene from YAML to pixels and then through a button click. The test first writes the
 * texture and materials into SmokeStage's resources folder, then loads the scene, and each Shoot
 * runs one host frame and returns its picture. Expected places come from the engine itself: At
 * projects world points through the camera, and ScreenRect gives the interface's rectangles. The
 * steps share one stage and build on each other, so the pointer events must stay in the order
 * down, up, move. Everything runs inside WindowFixture.Do, because SmokeStage has to live on the
 * window's thread.
 */
using Stage.Particles;
using Stage.Render;
using Stage.Resources;
using Stage.UI;

namespace Stage.Desktop.Tests;

/// <summary>
/// The whole desktop frame on a scene file: a textured cube, a transparent quad, a canvas with a button and a label,
/// and a particle system, drawn by a real host in the shared window and read back from the drawn frame.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class SmokeTests
{
    private static readonly Color Grey = new(0.5f, 0.5f, 0.5f);
    private static readonly Color Teal = new(0.1f, 0.6f, 0.7f);
    private static readonly Color ButtonGreen = new(0.2f, 0.8f, 0.3f);

    /// <summary>
    /// The particles have no speed and no emission shape, so the burst of ten stays at one known
    /// point, and a lifetime of 100 keeps them there during the test. The button finds its listener
    /// by the object name Counter and the method name Count, so renaming either breaks the click.
    /// SmokeStage registers ClickCounter before the scene is loaded.
    /// </summary>
    private const string Scene = """
        - name: Main Camera
          tag: MainCamera
          transform: {position: [0, 0, -5]}
          components:
            - {type: Camera, clearFlags: SolidColor, backgroundColor: [0.5, 0.5, 0.5, 1]}
        - name: Cube
          transform: {position: [-1.5, 0.4, 0]}
          components:
            - {type: MeshFilter, primitive: Cube}
            - {type: MeshRenderer, material: {asset: Materials/Crate}}
        - name: Glass
          transform: {position: [1.5, 0.4, 0]}
          components:
            - {type: MeshFilter, primitive: Quad}
            - {type: MeshRenderer, material: {asset: Materials/Glass}}
        - name: Sparks
          transform: {position: [0, -0.8, 0]}
          components:
            - type: ParticleSystem
              main: {startSpeed: 0, startSize: 0.5, startLifetime: 100, startColor: "#FF0000", loop: false}
              emission: {rateOverTime: 0, bursts: [{time: 0, count: 10}]}
              shape: {enabled: false}
        - name: Counter
          components:
            - type: ClickCounter
        - name: Hud
          components:
            - type: Canvas
          children:
            - name: Lbl_Caption
              components:
                - {type: RectTransform, AnchorMin: [0.5, 1], AnchorMax: [0.5, 1], AnchoredPosition: [0, -22], SizeDelta: [240, 30]}
                - {type: Text, Content: "Café señal", FontSize: 24, Alignment: MiddleCenter}
            - name: Btn_Go
              components:
                - {type: RectTransform, AnchorMin: [0.5, 0], AnchorMax: [0.5, 0], AnchoredPosition: [0, 28], SizeDelta: [100, 36]}
                - {type: Image, Color: [0.2, 0.8, 0.3, 1]}
                - {type: Button, OnClick: {ref: Counter, method: Count}}
        """;

    private readonly WindowFixture _w;

    public SmokeTests(WindowFixture w) => _w = w;

    [Fact]
    public void Scene_file_draws_every_layer_and_a_click_on_the_button_reaches_it()
    {
        _w.Do(() =>
        {
            using var stage = new SmokeStage(_w);
            // One flat colour across the texture makes the expected pixel independent of which
            // texel is sampled or how texels are filtered.
            var texture = new Texture2D(8, 8);
            for (var y = 0; y < 8; y++)
            {
                for (var x = 0; x < 8; x++)
                {
                    texture.SetPixel(x, y, Teal);
                }
            }

            // The texture and both materials have to be on disk before Load, because the scene's
            // renderers name them as assets.
            stage.WriteTexture(texture, "Textures/Crate.png");
            stage.WriteFile("Materials/Crate.mat.yaml", "shader: " + TestShaders.UnlitTexture + "\ncolor: [1, 1, 1, 1]\ntextures: {_MainTex: Textures/Crate}\n");
            stage.WriteFile("Materials/Glass.mat.yaml", "shader: " + TestShaders.TransparentColour + "\ncolor: [0, 0, 1, 0.5]\n");
            var engine = stage.Load(Scene);
            var camera = Camera.Main(engine)!;
            var shot = stage.Shoot();

            Assert.Empty(stage.Problems);
            Assert.Equal((_w.Window.Width, _w.Window.Height), (shot.Width, shot.Height));
            // A pixel near the left edge at half height, clear of the objects, shows the camera's
            // background.
            SceneStage.AssertNear(Grey, shot.GetPixel(2, shot.Height / 2));

            // The texture's colour, not the material's white, where the cube's centre projects.
            SceneStage.AssertNear(Teal, At(shot, camera, new Vector3(-1.5f, 0.4f, 0)), 6f / 255f);

            // Half-transparent blue over the grey background.
            SceneStage.AssertNear(new Color(0.25f, 0.25f, 0.75f), At(shot, camera, new Vector3(1.5f, 0.4f, 0)), 6f / 255f);

            // Red particles add to the grey where they stand, and nowhere else.
            var sparks = engine.Find("Sparks")!.GetComponent<ParticleSystem>()!;
            Assert.Equal(10, sparks.particleCount);
            var spark = At(shot, camera, new Vector3(0, -0.8f, 0));
            Assert.True(spark.r > Grey.r + 0.2f, $"no particle drawn: {spark}");
            // This point lies between the cube and the glass and above the particles, so any
            // colour but grey means something spread too far.
            SceneStage.AssertNear(Grey, At(shot, camera, new Vector3(0, 0.4f, 0)));

            // The caption's white glyphs inside its rectangle; the same band below it is bare.
            var caption = engine.Find("Hud/Lbl_Caption")!.GetComponent<RectTransform>()!.ScreenRect;
            // The glyph count has a loose lower bound, so the check does not depend on the exact
            // shape of the letters.
            var glyphs = Count(shot, caption, IsWhite);
            Assert.True(glyphs > 40, $"only {glyphs} caption pixels in {caption}");
            // The second rectangle has the caption's size but starts 40 pixels under its bottom
            // edge.
            Assert.Equal(0, Count(shot, caption with { y = caption.yMax + 40 }, IsWhite));

            var button = engine.Find("Hud/Btn_Go")!;
            var rect = button.GetComponent<RectTransform>()!.ScreenRect;
            var centre = new Vector2(rect.x + rect.width / 2, rect.y + rect.height / 2);
            SceneStage.AssertNear(ButtonGreen, shot.GetPixel((int)centre.X, (int)centre.Y));

            var counter = engine.Find("Counter")!.GetComponent<ClickCounter>()!;
            // The event takes effect in the frame that the next Shoot runs. Pressing multiplies
            // the button's colour by 0.78, so its green goes from 0.8 to 0.624, and the counter
            // must still be 0 because a press alone is no click.
            engine.Input.PointerDown(0, centre);
            var pressed = stage.Shoot().GetPixel((int)centre.X, (int)centre.Y);
            SceneStage.AssertNear(new Color(ButtonGreen.r * 0.78f, ButtonGreen.g * 0.78f, ButtonGreen.b * 0.78f), pressed, 6f / 255f);
            Assert.Equal(0, counter.Clicks);

            // Releasing at the same point completes the click. The picture is not needed here, but
            // the frame is, since it delivers the release.
            engine.Input.PointerUp(0, centre);
            stage.Shoot();
            Assert.Equal(1, counter.Clicks);

            // Once the pointer leaves, the button shows its own colour again.
            engine.Input.PointerMove(0, new Vector2(2, 2));
            // The point (2, 2) is outside the button, so this move must restore the colour without
            // adding a second click.
            var released = stage.Shoot().GetPixel((int)centre.X, (int)centre.Y);
            SceneStage.AssertNear(ButtonGreen, released);
            Assert.Equal(1, counter.Clicks);
            Assert.Empty(stage.Problems);
        });
    }

    /// <summary>
    /// Reads the pixel a world point projects to, cutting the fraction off. The point must project
    /// inside the picture, as no bounds are checked here.
    /// </summary>
    private static Color At(Texture2D shot, Camera camera, Vector3 world)
    {
        var p = camera.WorldToScreenPoint(world);
        return shot.GetPixel((int)p.X, (int)p.Y);
    }

    /// <summary>
    /// The 0.85 threshold on each channel rejects the 0.5 grey background and the green button,
    /// whose red is 0.2.
    /// </summary>
    private static bool IsWhite(Color c) => c.r > 0.85f && c.g > 0.85f && c.b > 0.85f;

    /// <summary>
    /// The edges are cut to whole pixels, with right and bottom excluded, and Lit clamps the
    /// rectangle to the picture.
    /// </summary>
    private static int Count(Texture2D shot, Rect rect, Func<Color, bool> match) =>
        UiCanvas.Lit(shot, (int)rect.x, (int)rect.y, (int)rect.xMax, (int)rect.yMax, match);
}
