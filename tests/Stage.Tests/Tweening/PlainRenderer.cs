using Stage.Render;

namespace Stage.Tests.Tweening;

/// <summary>A renderer with nothing to draw; the tests only need its materials.</summary>
public sealed class PlainRenderer : Renderer
{
}
