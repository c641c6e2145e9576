namespace Stage;

/// <summary>Touches and gestures (placeholder shape; the real system replaces this file).</summary>
public sealed class Input
{
    public Input(Engine engine) => _ = engine;
}
