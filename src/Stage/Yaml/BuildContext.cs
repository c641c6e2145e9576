using Stage.Core;

namespace Stage.Yaml;

using Stage.Resources;

/// <summary>
/// What a build of a scene or template resolves references against: the roots it made (by their names in the
/// file), then the loaded scenes. Problems found while binding are reported once each and the build goes on.
/// </summary>
public sealed class BuildContext
{
    private readonly List<(SceneObject Root, string Name)> _rootNames = new();

    internal BuildContext(Engine engine, Resources? assets = null)
    {
        Engine = engine;
        Assets = assets ?? engine.Resources;
    }

    public Engine Engine { get; }

    /// <summary>Where assets and nested templates resolve: a content pack's resources, or the engine's.</summary>
    public Resources Assets { get; }

    /// <summary>Problems reported during this build.</summary>
    public int Problems { get; private set; }

    /// <summary>Objects this build has made so far; templates that include templates multiply them.</summary>
    internal int Made { get; set; }

    /// <summary>Set once the build has reported reaching the object limit, so it says so once.</summary>
    internal bool LimitReported { get; set; }

    internal void AddRoot(SceneObject root, string nameInFile) => _rootNames.Add((root, nameInFile));

    /// <summary>Finds "Root/Child/..." among the built roots (inactive objects too), else in the loaded scenes.</summary>
    public SceneObject? ResolvePath(string path)
    {
        var parts = path.Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0)
        {
            return null;
        }

        foreach (var (root, name) in _rootNames)
        {
            if (name != parts[0])
            {
                continue;
            }

            var t = parts.Length == 1 ? root.Transform : root.Transform.Find(string.Join('/', parts.Skip(1)));
            if (t is not null)
            {
                return t.SceneObject;
            }
        }

        return Engine.Find(path);
    }

    internal void Report(SceneFileException problem)
    {
        Problems++;
        Engine.Log.Error(problem.Message);
    }
}
