using Stage.Render;

namespace Stage.Tests.Animating;

/// <summary>A renderer with nothing to draw, for material curves.</summary>
public sealed class TestRenderer : Renderer
{
}
