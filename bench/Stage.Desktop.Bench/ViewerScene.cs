/*
 * Fills an engine with a fixed scene for frame timing. Build adds the camera, the mesh grid, the
 * canvases and the particle systems; BuildCanvas lays out one canvas through Place, and Checker
 * paints the textures for both meshes and images. Positions, colours, speeds and particle seeds
 * all come from loop indices, so two engines given to Build hold the same scene and their timings
 * can be compared.
 */
using System.Numerics;
using Stage.Core;
using Stage.Particles;
using Stage.Render;
using Stage.Resources;
using Stage.UI;

namespace Stage.Desktop.Bench;

/// <summary>
/// A scene the size of a busy piece, built the same way every time: 200 textured, turning meshes (cubes, spheres and
/// cylinders over four textures) in front of the main camera, 2 canvases of 25 UI elements each (images, labels and
/// buttons with labels) and 5 looping particle systems of about 100 particles each.
/// </summary>
public static class ViewerScene
{
    /// <summary>
    /// The grid in Build is written for 200, as 20 columns by 10 rows; another count leaves it off
    /// centre.
    /// </summary>
    public const int MeshCount = 200;
    public const int CanvasCount = 2;
    public const int ElementsPerCanvas = 25;
    public const int ParticleSystemCount = 5;

    public static void Build(Engine engine)
    {
        var cam = new SceneObject(engine, "Main Camera") { Tag = Camera.MainCameraTag };
        cam.Transform.Position = new Vector3(0, 0, -22);
        var camera = cam.AddComponent<Camera>();
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = new Color(0.1f, 0.15f, 0.2f, 1f);

        var shader = engine.Shaders.Find(BuiltInShaders.UnlitTexture) ?? throw new InvalidOperationException("no unlit texture shader");
        var materials = Enumerable.Range(0, 4).Select(i => new Material(shader) { MainTexture = Checker(i) }).ToArray();
        PrimitiveType[] kinds = [PrimitiveType.Cube, PrimitiveType.Sphere, PrimitiveType.Cylinder];
        for (var i = 0; i < MeshCount; i++)
        {
            var o = new SceneObject(engine, $"Mesh_{i}");
            // Columns run from -9.5 to 9.5 and rows from -4.5 to 4.5, times 1.5: mesh 0 is at
            // (-14.25, -6.75) and mesh 199 at (14.25, 6.75). Depth cycles through 0, 2 and 4.
            o.Transform.Position = new Vector3((i % 20 - 9.5f) * 1.5f, (i / 20 - 4.5f) * 1.5f, (i % 3) * 2f);
            o.AddComponent<MeshFilter>().Primitive = kinds[i % kinds.Length];
            // Three shapes against four materials: a pairing comes back only after 12 meshes.
            o.AddComponent<MeshRenderer>().SharedMaterial = materials[i % materials.Length];
            // The remainder is taken first, so speeds go from 20 to 80 degrees per second in steps
            // of 10.
            o.AddComponent<Spinner>().degreesPerSecond = 20f + i % 7 * 10f;
        }

        for (var c = 0; c < CanvasCount; c++)
        {
            BuildCanvas(engine, c);
        }

        for (var p = 0; p < ParticleSystemCount; p++)
        {
            var o = new SceneObject(engine, $"Fx_{p}");
            o.Transform.Position = new Vector3(-10 + p * 5f, -3, -4);
            var ps = o.AddComponent<ParticleSystem>();
            ps.main.startLifetime = 2f;
            ps.main.startSpeed = 1.5f;
            ps.main.startSize = 0.3f;
            ps.main.startColor = new Color(1f, 0.6f, 0.2f, 1f);
            // 50 particles a second living 2 seconds settle at about 100 per system.
            // ViewerFrameBench throws if the total falls below 50 per system, so lower these with
            // care.
            ps.emission.rateOverTime = 50f;
            // A fixed seed for each system, different from its neighbours, makes every run emit
            // alike.
            ps.randomSeed = (uint)(p + 1);
        }
    }

    private static void BuildCanvas(Engine engine, int index)
    {
        var canvas = new SceneObject(engine, $"Canvas_{index}").AddComponent<Canvas>();
        canvas.SortingOrder = index;
        // The first canvas starts at x 20 and the others at 960, for a view 1280 wide.
        var left = index == 0 ? 20f : 1280f - 20f - 300f;
        // Seeds from 4 up, since the mesh materials use 0 to 3.
        var icon = new Sprite(Checker(index + 4));
        for (var i = 0; i < ElementsPerCanvas; i++)
        {
            // Nine rows to a column: element 24 is in column 2, row 6, at y 464 and x left + 208.
            // The lowest row ends at 676, inside a height of 720.
            var y = 20f + i % 9 * 74f;
            var x = left + i / 9 * 104f;
            // 25 elements give 9 images, 8 labels and 8 buttons. The text inside a button is an
            // extra object not counted in ElementsPerCanvas.
            switch (i % 3)
            {
                case 0:
                    Place(engine, canvas, $"Img_{i}", x, y, 96, 64).SceneObject.AddComponent<Image>().Sprite = icon;
                    break;
                case 1:
                    var label = Place(engine, canvas, $"Lbl_{i}", x, y, 96, 64).SceneObject.AddComponent<Text>();
                    label.Content = "Plaza señal";
                    label.FontSize = 18;
                    label.Alignment = BoxAlignment.MiddleCenter;
                    break;
                default:
                    var rt = Place(engine, canvas, $"Btn_{i}", x, y, 96, 64);
                    rt.SceneObject.AddComponent<Image>().Color = new Color(0.18f, 0.49f, 0.42f, 1f);
                    rt.SceneObject.AddComponent<Button>();
                    var text = Place(engine, rt, "Label", 0, 0, 96, 64).SceneObject.AddComponent<Text>();
                    text.Content = "Abrir";
                    text.FontSize = 20;
                    text.Alignment = BoxAlignment.MiddleCenter;
                    break;
            }
        }
    }

    /// <summary>A rectangle at (x, y) from its parent's top-left, in canvas units, y down.</summary>
    private static RectTransform Place(Engine engine, Component parent, string name, float x, float y, float width, float height)
    {
        var rt = new SceneObject(engine, name, parent.Transform).AddComponent<RectTransform>();
        // Anchors and pivot are all the top-left corner, where y points up, so the y passed in is
        // negated below: 94 becomes -94.
        rt.AnchorMin = rt.AnchorMax = new Vector2(0, 1);
        rt.Pivot = new Vector2(0, 1);
        rt.SizeDelta = new Vector2(width, height);
        rt.AnchoredPosition = new Vector2(x, -y);
        return rt;
    }

    /// <summary>A 64 x 64 checker texture; step sets how far the seed moves its colour.</summary>
    internal static Texture2D Checker(int seed, float step = 0.1f)
    {
        var tex = new Texture2D(64, 64) { Name = $"Checker_{seed}" };
        // The product is wrapped at 0.7 before 0.3 is added, which keeps red below 1. Blue is not
        // wrapped: seed 5 at the default step gives red 0.8 and blue 0.4.
        var a = new Color(0.3f + seed * step % 0.7f, 0.5f, 0.9f - seed * step, 1f);
        var b = new Color(0.95f, 0.9f, 0.8f, 1f);
        for (var y = 0; y < 64; y++)
        {
            for (var x = 0; x < 64; x++)
            {
                // Integer division makes squares of 8 pixels, 8 to a side, and the parity of their
                // sum alternates the colours.
                tex.SetPixel(x, y, ((x / 8) + (y / 8)) % 2 == 0 ? a : b);
            }
        }

        tex.Apply();
        return tex;
    }
}
