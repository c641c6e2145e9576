using System.Numerics;
using Raylib_cs;
using Stage.Render;
using Color = Stage.Core.Color;
using Texture2D = Stage.Resources.Texture2D;

namespace Stage.Desktop.Drawing;

/// <summary>
/// Clears the frame to a plain colour and draws the camera image over it, cropped to cover the view. The AR layer
/// sets <see cref="Texture"/> once it has camera frames; until then the colour shows. A texture an offscreen
/// camera drew this frame is shown from its render texture, without going through its pixels.
/// </summary>
public sealed class BackgroundPass : IDrawPass
{
    public string Name => "background";

    public Color Color { get; set; } = Color.Black;

    public Texture2D? Texture { get; set; }

    /// <summary>The offscreen cameras' pass, whose pictures are shown as they were drawn.</summary>
    public OffscreenCameraPass? Views { get; set; }

    public void Draw(DrawContext context)
    {
        Raylib.ClearBackground(RaylibColors.From(Color));
        if (Texture is not { } tex)
        {
            return;
        }

        var src = CoverFit.Source(tex.Width, tex.Height, context.Width, context.Height);
        var dest = new Rectangle(0, 0, context.Width, context.Height);
        if (Views?.TryGetView(tex, out var view) == true)
        {
            // The render texture may be larger than the pixels and keeps GL's rows, bottom first: a negative
            // height turns it over as it is drawn.
            var sx = view.Texture.Width / (float)tex.Width;
            var sy = view.Texture.Height / (float)tex.Height;
            var flipped = new Rectangle(src.x * sx, (tex.Height - src.y - src.height) * sy, src.width * sx, -src.height * sy);
            Raylib.DrawTexturePro(view.Texture, flipped, dest, Vector2.Zero, 0f, Raylib_cs.Color.White);
            return;
        }

        Raylib.DrawTexturePro(
            context.Textures.Get(tex),
            new Rectangle(src.x, src.y, src.width, src.height),
            dest,
            Vector2.Zero,
            0f,
            Raylib_cs.Color.White);
    }
}
