/*
 * Wraps a headless engine host for tests: the constructor starts it, the helpers add objects,
 * colliders and cameras to its engine, and Step advances it. Box, Sphere and Camera all build on
 * Object, which sets the transform before the component is added. The caller owns the instance and
 * must dispose it, which disposes the host.
 */
using Stage.App;
using Stage.Logging;
using Stage.Physics;
using Stage.Render;

namespace Stage.Tests.PhysicsTests;

/// <summary>A headless host with an 800 by 600 screen and helpers to place shapes and cameras.</summary>
internal sealed class TestWorld : IDisposable
{
    public const int FramesPerSecond = 60;

    public const float Frame = 1f / FramesPerSecond;

    private readonly HeadlessHost _host;

    public TestWorld(int width = 800, int height = 600)
    {
        _host = new HeadlessHost(new EngineSettings { ScreenWidth = width, ScreenHeight = height }, FramesPerSecond);
    }

    public Engine Engine => _host.Engine;

    public IEnumerable<string> Errors => _host.LogCapture.Texts(LogLevel.Error);

    /// <summary>
    /// Position and euler angles are in world space without a parent, but local to the parent when
    /// there is one; scale is local in both cases. A missing rotation means none, a missing scale
    /// means 1.
    /// </summary>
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
        return Object(name, position, euler, scale, parent).AddComponent<BoxCollider>();
    }

    public SphereCollider Sphere(string name, Vector3 position, float radius, Vector3? scale = null, Vector3? center = null)
    {
        var s = Object(name, position, null, scale).AddComponent<SphereCollider>();
        s.Radius = radius;
        s.Center = center ?? Vector3.Zero;
        return s;
    }

    /// <summary>
    /// The default tag is written with its full namespace because plain Camera would mean this
    /// method here.
    /// </summary>
    public Camera Camera(Vector3 position, Vector3? euler = null, string tag = Stage.Render.Camera.MainCameraTag, string name = "Camera")
    {
        var o = Object(name, position, euler);
        o.Tag = tag;
        return o.AddComponent<Camera>();
    }

    /// <summary>
    /// Needed after a Destroy before the collider count drops.
    /// </summary>
    public void Step(int frames = 1) => _host.Step(frames);

    public void Dispose() => _host.Dispose();
}
