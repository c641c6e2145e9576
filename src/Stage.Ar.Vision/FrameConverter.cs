using System.Runtime.InteropServices;
using OpenCvSharp;
using Stage.Resources;

namespace Stage.Ar.Vision;

/// <summary>Turns OpenCV pictures (grey, BGR or BGRA, 8 bits a channel) into the engine's RGBA rows from the top.</summary>
internal static class FrameConverter
{
    /// <summary>The conversion for a picture's layout, or null when the layout is not one a camera gives.</summary>
    public static ColorConversionCodes? ConversionFor(Mat picture)
    {
        if (picture.Depth() != MatType.CV_8U)
        {
            return null;
        }

        return picture.Channels() switch
        {
            1 => ColorConversionCodes.GRAY2RGBA,
            3 => ColorConversionCodes.BGR2RGBA,
            4 => ColorConversionCodes.BGRA2RGBA,
            _ => null,
        };
    }

    /// <summary>Writes the picture into <paramref name="rgba"/> (width × height × 4 bytes); false when its layout is not supported.</summary>
    public static bool ToRgba(Mat picture, byte[] rgba)
    {
        if (picture.Empty() || ConversionFor(picture) is not { } code || (long)picture.Width * picture.Height * 4 != rgba.Length)
        {
            return false;
        }

        using var converted = new Mat();
        Cv2.CvtColor(picture, converted, code);
        using var continuous = converted.IsContinuous() ? null : converted.Clone();
        Marshal.Copy((continuous ?? converted).Data, rgba, 0, rgba.Length);
        return true;
    }

    /// <summary>A new texture holding the picture, or null when its layout is not supported.</summary>
    public static Texture2D? ToTexture(Mat picture, string name = "")
    {
        if (picture.Empty() || ConversionFor(picture) is null)
        {
            return null;
        }

        var texture = new Texture2D(picture.Width, picture.Height) { Name = name };
        return ToRgba(picture, texture.Pixels) ? texture : null;
    }

    /// <summary>A short text for a layout, for error lines.</summary>
    public static string Describe(Mat picture) => $"{picture.Width}x{picture.Height}, {picture.Channels()} channel(s) of {picture.Depth()}";
}
