using System.Numerics;
using Stage.Core;
using Stage.Resources;

namespace Stage.Render;

/// <summary>
/// Draws a sprite in its object's XY plane, tinted by <see cref="Color"/> and mirrored about the sprite's pivot by
/// the flip flags. It starts with a material of its own on the engine's sprite shader.
/// </summary>
public sealed class SpriteRenderer : Renderer
{
    public const string DefaultShaderName = BuiltInShaders.Sprite;

    public Sprite? Sprite { get; set; }

    /// <summary>The tint, multiplied with the sprite's pixels; white by default.</summary>
    public Color Color { get; set; } = Color.White;

    public bool FlipX { get; set; }

    public bool FlipY { get; set; }

    protected override Bounds? LocalBounds
    {
        get
        {
            if (Sprite is not { } sprite)
            {
                return null;
            }

            // The pivot is measured from the top-left corner; y grows upwards in the object's space.
            var size = sprite.Size;
            var left = -sprite.Pivot.X * size.X;
            var bottom = -(1f - sprite.Pivot.Y) * size.Y;
            var min = new Vector2(FlipX ? -(left + size.X) : left, FlipY ? -(bottom + size.Y) : bottom);
            return Bounds.FromMinMax(new Vector3(min, 0f), new Vector3(min + size, 0f));
        }
    }

    protected internal override void OnAttached()
    {
        base.OnAttached();
        if (SharedMaterials.Count == 0 && Engine.Shaders.Find(DefaultShaderName) is { } shader)
        {
            SharedMaterial = new Material(shader) { Name = "Sprites-Default" };
        }
    }
}
