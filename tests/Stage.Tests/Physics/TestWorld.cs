namespace Stage.Tests.PhysicsTests;

/// <summary>A headless engine with a captured log, a temporary data folder and helpers to place shapes and cameras.</summary>
internal sealed class TestWorld : IDisposable
{
    public const float Frame = 1f / 60f;

    private readonly string _dir;

    public TestWorld(int width = 800, int height = 600)
    {
        _dir = Path.Combine(Path.GetTempPath(), "stage-physics-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_dir);
        Sink = new MemoryLogSink();
        Engine = new Engine(new EngineSettings { LogSinks = [Sink], PersistentDataPath = _dir, ScreenWidth = width, ScreenHeight = height });
    }

    public Engine Engine { get; }

    public MemoryLogSink Sink { get; }

    public IEnumerable<string> Errors => Sink.Texts(LogLevel.Error);

    public SceneObject Object(string name, Vector3 position, Vector3? euler = null, Vector3? scale = null, Transform? parent = null)
    {
        var o = new SceneObject(Engine, name, parent);
        if (parent is null)
        {
            o.Transform.Position = position;
            o.Transform.Rotation = Euler.ToQuaternion(euler ?? Vector3.Zero);
        }
        else
        {
            o.Transform.LocalPosition = position;
            o.Transform.LocalRotation = Euler.ToQuaternion(euler ?? Vector3.Zero);
        }

        o.Transform.LocalScale = scale ?? Vector3.One;
        return o;
    }

    public BoxCollider Box(string name, Vector3 position, Vector3? euler = null, Vector3? scale = null, Transform? parent = null)
    {
        var box = Object(name, position, euler, scale, parent).AddComponent<BoxCollider>();
        return box;
    }

    public SphereCollider Sphere(string name, Vector3 position, float radius, Vector3? scale = null, Vector3? center = null)
    {
        var s = Object(name, position, null, scale).AddComponent<SphereCollider>();
        s.Radius = radius;
        s.Center = center ?? Vector3.Zero;
        return s;
    }

    public Camera Camera(Vector3 position, Vector3? euler = null, string tag = Stage.Camera.MainCameraTag, string name = "Camera")
    {
        var o = Object(name, position, euler);
        o.Tag = tag;
        return o.AddComponent<Camera>();
    }

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            Engine.Step(Frame);
        }
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(_dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
