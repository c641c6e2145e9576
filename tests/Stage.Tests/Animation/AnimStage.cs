using Stage.App;
using Stage.Logging;
using Stage.Tests.Preferences;

namespace Stage.Tests.Animating;

using Stage.Animation;

/// <summary>
/// A headless host at 8 frames a second (a frame is exactly 0.125 s, so times add up without rounding) reading
/// clips and controllers from a temp resources folder.
/// </summary>
public sealed class AnimStage : IDisposable
{
    public const string Move = "curves: [{property: position.x, keys: [[0, 0], [1, 1]]}]";

    public AnimStage()
    {
        Directory.CreateDirectory(Dir["res"]);
        Host = new HeadlessHost(new EngineSettings { ResourcesPath = Dir["res"], PersistentDataPath = Dir["data"] }, framesPerSecond: 8);
        Host.Engine.Kinds.Register<EventLog>();
        Host.Engine.Kinds.Register<TestRenderer>();
    }

    public TempFolder Dir { get; } = new();

    public HeadlessHost Host { get; }

    public Engine Engine => Host.Engine;

    public List<string> Warnings => Host.LogCapture.Texts(LogLevel.Warning).ToList();

    public List<string> Errors => Host.LogCapture.Texts(LogLevel.Error).ToList();

    /// <summary>Writes a clip file (path without extension) and loads it.</summary>
    public AnimationClip Clip(string path, string yaml)
    {
        Dir.Write(Path.Combine("res", path + AnimationClipFile.Extension), yaml);
        return Engine.Resources.Load<AnimationClip>(path) ?? throw new InvalidOperationException($"clip {path}: {string.Join("; ", Errors)}");
    }

    public void WriteController(string path, string yaml) => Dir.Write(Path.Combine("res", path + AnimatorControllerFile.Extension), yaml);

    public AnimatorController Controller(string path, string yaml)
    {
        WriteController(path, yaml);
        return Engine.Resources.Load<AnimatorController>(path) ?? throw new InvalidOperationException($"controller {path}: {string.Join("; ", Errors)}");
    }

    /// <summary>A new root object with a legacy animation holding the clips, none playing yet.</summary>
    public Animation Animated(string name, params AnimationClip[] clips)
    {
        var o = new SceneObject(Engine, name);
        var a = o.AddComponent<Animation>();
        a.PlayAutomatically = false;
        foreach (var c in clips)
        {
            a.AddClip(c);
        }

        return a;
    }

    public void Dispose()
    {
        Host.Dispose();
        Dir.Dispose();
    }
}
