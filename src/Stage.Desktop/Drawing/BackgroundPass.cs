using System.Numerics;
using Raylib_cs;
using Stage.Render;
using Color = Stage.Core.Color;
using Texture2D = Stage.Resources.Texture2D;

namespace Stage.Desktop.Drawing;

/// <summary>
/// Clears the frame to a plain colour and draws the camera image over it, cropped to cover the view. The AR layer
/// sets <see cref="Texture"/> once it has camera frames; until then the colour shows.
/// </summary>
public sealed class BackgroundPass : IDrawPass
{
    public string Name => "background";

    public Color Color { get; set; } = Color.Black;

    public Texture2D? Texture { get; set; }

    public void Draw(DrawContext context)
    {
        Raylib.ClearBackground(RaylibColors.From(Color));
        if (Texture is not { } tex)
        {
            return;
        }

        var gpu = context.Textures.Get(tex);
        var src = CoverFit.Source(tex.Width, tex.Height, context.Width, context.Height);
        Raylib.DrawTexturePro(
            gpu,
            new Rectangle(src.x, src.y, src.width, src.height),
            new Rectangle(0, 0, context.Width, context.Height),
            Vector2.Zero,
            0f,
            Raylib_cs.Color.White);
    }
}
