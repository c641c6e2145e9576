using Stage.Render;
using Stage.Resources;

namespace Stage.Desktop.Tests;

/// <summary>
/// Builds small scenes in the shared window's engine: a main camera at (0, 0, -5) looking along +Z over a black
/// background, and objects that are all destroyed again when the test ends.
/// </summary>
internal sealed class SceneStage : IDisposable
{
    private readonly WindowFixture _w;
    private readonly List<SceneObject> _made = new();

    public SceneStage(WindowFixture w)
    {
        _w = w;
        _w.Host.Background.Texture = null;
        _w.Host.Background.Color = Color.Black;
        var cam = Add("Main Camera", new Vector3(0, 0, -5));
        cam.Tag = Camera.MainCameraTag;
        Camera = cam.AddComponent<Camera>();
        Camera.ClearFlags = CameraClearFlags.Depth;
    }

    public Camera Camera { get; }

    public Engine Engine => _w.Engine;

    public SceneObject Add(string name, Vector3 position)
    {
        var o = new SceneObject(_w.Engine, name);
        o.Transform.Position = position;
        _made.Add(o);
        return o;
    }

    public MeshRenderer Primitive(PrimitiveType type, Vector3 position, string shader, Color color)
    {
        var o = Add(type.ToString(), position);
        o.AddComponent<MeshFilter>().Primitive = type;
        var r = o.AddComponent<MeshRenderer>();
        r.SharedMaterial = Material(shader, color);
        return r;
    }

    public Material Material(string shader, Color color) =>
        new(_w.Engine.Shaders.Find(shader) ?? throw new InvalidOperationException(shader)) { Color = color };

    /// <summary>Runs one frame and reads it back once drawn.</summary>
    public Texture2D Shoot()
    {
        Texture2D? shot = null;
        void Grab() => shot = _w.Host.Capture.CaptureFrame();
        _w.Engine.AddFrameHook(FramePhase.Render, Grab);
        _w.Host.RunFrame();
        _w.Engine.RemoveFrameHook(FramePhase.Render, Grab);
        return shot!;
    }

    /// <summary>The captured pixel where a world point projects.</summary>
    public Color At(Texture2D shot, Vector3 world)
    {
        var p = Camera.WorldToScreenPoint(world);
        return shot.GetPixel((int)p.X, (int)p.Y);
    }

    public void Dispose()
    {
        foreach (var o in _made)
        {
            EngineObject.Destroy(o);
        }

        _w.Host.RunFrame();
    }

    public static void AssertNear(Color expected, Color actual, float tolerance = 3f / 255f) =>
        Assert.True(
            Math.Abs(expected.r - actual.r) <= tolerance && Math.Abs(expected.g - actual.g) <= tolerance && Math.Abs(expected.b - actual.b) <= tolerance,
            $"expected {expected}, got {actual}");
}
