/*
 * Converts engine float colours to Raylib byte colours, channel by channel.
 */
using Stage.Core;

namespace Stage.Desktop.Drawing;

internal static class RaylibColors
{
    public static Raylib_cs.Color From(Color c) => new(ToByte(c.r), ToByte(c.g), ToByte(c.b), ToByte(c.a));

    /// <summary>
    /// Clamped before the cast, so 1.2 gives 306, then 255.
    /// </summary>
    private static byte ToByte(float v) => (byte)Math.Clamp(MathF.Round(v * 255f), 0f, 255f);
}
