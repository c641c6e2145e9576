using Stage;
using Stage.App;
using Stage.Render;
using Stage.Resources;
using Veq.Shell;

namespace Veq.Tests.Interaction;

/// <summary>
/// A headless host with the app's components and shipped resources, a main camera looking down +Z from
/// (0, 0, -3.2), and a finger that taps and drags at world points through that camera.
/// </summary>
internal sealed class TapStage : IDisposable
{
    public const string CameraObject = """
        - name: Main Camera
          tag: MainCamera
          transform: {position: [0, 0, -3.2]}
          components:
            - {type: Camera, fieldOfView: 40}
        """;

    /// <summary>The Tarnwick content as its mural would show it, facing the camera.</summary>
    public const string Tarnwick = CameraObject + """

        - name: Mural
          transform: {rotation: [-90, 0, 0]}
          children:
            - template: Prefab/Tarnwick_Content
        """;

    public TapStage(string scene)
    {
        Host = new HeadlessHost(new EngineSettings { ResourcesPath = Path.Combine(AppContext.BaseDirectory, "content", "resources") });
        Engine.Kinds.RegisterAssembly(typeof(Main).Assembly);
        Veq.Rendering.ContentShaders.Register(Engine);
        Host.LoadScene("Interaction", scene);
        Host.Step();
    }

    public HeadlessHost Host { get; }

    public Engine Engine => Host.Engine;

    public IEnumerable<string> Log => Host.LogLines;

    public Camera Camera => Camera.Main(Engine)!;

    public SceneObject Find(string name) => Engine.Find(name) ?? throw new InvalidOperationException($"no object {name}");

    public Vector2 ScreenOf(SceneObject obj) => ScreenOf(obj.Transform.Position);

    public Vector2 ScreenOf(Vector3 world)
    {
        var p = Camera.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>Finger 0 down on the object this frame, up the next.</summary>
    public void Tap(string name) => Tap(ScreenOf(Find(name)));

    public void Tap(Vector2 at)
    {
        Engine.Input.PointerDown(0, at);
        Host.Step();
        Engine.Input.PointerUp(0, at);
        Host.Step();
    }

    /// <summary>Down at one point, moved there in steps of a frame each, up at the end.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 6)
    {
        Engine.Input.PointerDown(0, from);
        Host.Step();
        for (var i = 1; i <= steps; i++)
        {
            Engine.Input.PointerMove(0, Vector2.Lerp(from, to, i / (float)steps));
            Host.Step();
        }

        Engine.Input.PointerUp(0, to);
        Host.Step();
    }

    /// <summary>A silent clip of the given length (the null audio device plays it out in game time).</summary>
    public static AudioClip Clip(string name, float seconds) => new(name, 1, 8000, new float[(int)(seconds * 8000)]);

    public void Dispose() => Host.Dispose();
}
