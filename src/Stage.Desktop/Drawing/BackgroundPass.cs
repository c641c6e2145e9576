using System.Numerics;
using Raylib_cs;
using Stage.Render;
using Color = Stage.Core.Color;
using Texture2D = Stage.Resources.Texture2D;

namespace Stage.Desktop.Drawing;

/// <summary>
/// Clears the frame to a plain colour and draws the camera image over it, cropped to cover the view. The AR layer
/// sets <see cref="Texture"/> once it has camera frames; until then the colour shows. A texture an offscreen camera
/// draws is not shown from its pixels: that camera draws its crop straight into the window.
/// </summary>
public sealed class BackgroundPass : IDrawPass
{
    public string Name => "background";

    public Color Color { get; set; } = Color.Black;

    public Texture2D? Texture { get; set; }

    /// <summary>The offscreen cameras' pass, which draws a camera image of its own directly.</summary>
    public OffscreenCameraPass? Views { get; set; }

    public void Draw(DrawContext context)
    {
        Raylib.ClearBackground(RaylibColors.From(Color));
        if (Texture is not { } tex)
        {
            return;
        }

        var src = CoverFit.Source(tex.Width, tex.Height, context.Width, context.Height);
        if (Views?.DrawAsBackground(context, tex, src) == true)
        {
            return;
        }

        Raylib.DrawTexturePro(
            context.Textures.Get(tex),
            new Rectangle(src.x, src.y, src.width, src.height),
            new Rectangle(0, 0, context.Width, context.Height),
            Vector2.Zero,
            0f,
            Raylib_cs.Color.White);
    }
}
