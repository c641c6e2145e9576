namespace Stage.Core;

/// <summary>
/// Anything the engine owns and can destroy: scene objects and components. A destroyed object stays a valid C#
/// reference; <see cref="IsDestroyed"/> tells that the engine has let go of it.
/// </summary>
public abstract class EngineObject
{
    /// <summary>Set when a destroy has been requested; the object is removed at the end of the frame.</summary>
    public bool IsDestroyRequested { get; internal set; }

    /// <summary>True once the engine has removed the object.</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>True while the object is in the engine and no destroy was requested.</summary>
    public bool IsAlive => !IsDestroyed && !IsDestroyRequested;

    public abstract string Name { get; set; }

    /// <summary>The engine that owns this object.</summary>
    public abstract Engine Engine { get; }

    /// <summary>Destroys the object (and, for a scene object, its children) at the end of the frame.</summary>
    public static void Destroy(EngineObject? obj, float delaySeconds = 0f)
    {
        if (obj is null || obj.IsDestroyed)
        {
            return;
        }

        obj.Engine.Destroy(obj, delaySeconds);
    }

    public override string ToString() => $"{Name} ({GetType().Name})";
}
