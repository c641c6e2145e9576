namespace Stage;

/// <summary>Ray casts against colliders (placeholder shape; the real system replaces this file).</summary>
public sealed class Physics
{
    public Physics(Engine engine) => _ = engine;
}
