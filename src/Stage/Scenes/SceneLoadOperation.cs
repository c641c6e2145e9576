using Stage.Routines;

namespace Stage.Scenes;

/// <summary>An asynchronous scene load; done once the new scene has replaced the old one.</summary>
public sealed class SceneLoadOperation : IAsyncOperation
{
    internal SceneLoadOperation(string sceneName) => SceneName = sceneName;

    public string SceneName { get; }

    public bool IsDone { get; internal set; }

    public float Progress { get; internal set; }

    /// <summary>Why the load did not happen, or null.</summary>
    public string? Error { get; internal set; }

    /// <summary>Called on the main thread when the load has finished (or failed).</summary>
    public event Action<SceneLoadOperation>? Completed;

    internal void Finish(string? error)
    {
        Error = error;
        Progress = 1f;
        IsDone = true;
        Completed?.Invoke(this);
    }
}
