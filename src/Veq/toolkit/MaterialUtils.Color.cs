/*
 * Sets or tweens material colours from a Color, from 0-255 channels or from a hex string. The RGB
 * and HEX forms turn their input into two-decimal channels through Channel, then meet in
 * SetColorProperty, which picks the material and writes the named property. They check the value
 * before the object, so the forms taking a name pass a lookup that may be null all the way down.
 * SetObjectColor and TweenObjectColor work on the main colour instead and settle the object first.
 */
using System.Globalization;

namespace VEQ_Utilities;

public static partial class MaterialUtils
{
    // Channels are worked out in decimal so 0.125 and the like round to the even digit as content expects.
    private const decimal ByteStep = 0.00390625m;

    public static void SetObjectColor(string obj, bool children, Color color)
    {
        // The lookup is settled here, so the worker below takes an object that is not null; the
        // name goes along for its messages.
        if (Named(nameof(SetObjectColor), obj) is { } go)
        {
            SetObjectColor(go, obj, children, color);
        }
    }

    public static void SetObjectColor(SceneObject obj, bool children, Color color)
    {
        if (Given(nameof(SetObjectColor), obj))
        {
            SetObjectColor(obj, obj.Name, children, color);
        }
    }

    /// <summary>Tweens the main colour of the object's own material, linearly.</summary>
    public static void TweenObjectColor(string obj, Color color, float time)
    {
        if (Named(nameof(TweenObjectColor), obj) is { } go)
        {
            TweenObjectColor(go, obj, color, time);
        }
    }

    public static void TweenObjectColor(SceneObject obj, Color color, float time)
    {
        if (Given(nameof(TweenObjectColor), obj))
        {
            TweenObjectColor(obj, obj.Name, color, time);
        }
    }

    /// <summary>A colour property from 0-255 channels; each channel is divided by 256 and kept to two decimals.</summary>
    public static void SetObjectColorRGB(string obj, string property, float red, float green, float blue) =>
        SetRgb(ToolkitReport.Find(obj), obj, null, property, red, green, blue);

    /// <summary>
    /// Passes null as the element, which SetColorProperty reads as the object's own material; the
    /// overload with materialElement passes an index instead.
    /// </summary>
    public static void SetObjectColorRGB(SceneObject obj, string property, float red, float green, float blue)
    {
        if (Given(nameof(SetObjectColorRGB), obj))
        {
            SetRgb(obj, obj.Name, null, property, red, green, blue);
        }
    }

    public static void SetObjectColorRGB(string obj, int materialElement, string property, float red, float green, float blue) =>
        SetRgb(ToolkitReport.Find(obj), obj, materialElement, property, red, green, blue);

    public static void SetObjectColorRGB(SceneObject obj, int materialElement, string property, float red, float green, float blue)
    {
        if (Given(nameof(SetObjectColorRGB), obj))
        {
            SetRgb(obj, obj.Name, materialElement, property, red, green, blue);
        }
    }

    /// <summary>A colour property from "RRGGBB", with any "0x" and "#" removed first; anything past six characters is ignored.</summary>
    public static void SetObjectColorHEX(string obj, string property, string hexValue) =>
        SetHex(ToolkitReport.Find(obj), obj, null, property, hexValue);

    public static void SetObjectColorHEX(SceneObject obj, string property, string hexValue)
    {
        if (Given(nameof(SetObjectColorHEX), obj))
        {
            SetHex(obj, obj.Name, null, property, hexValue);
        }
    }

    public static void SetObjectColorHEX(string obj, int materialElement, string property, string hexValue) =>
        SetHex(ToolkitReport.Find(obj), obj, materialElement, property, hexValue);

    public static void SetObjectColorHEX(SceneObject obj, int materialElement, string property, string hexValue)
    {
        if (Given(nameof(SetObjectColorHEX), obj))
        {
            SetHex(obj, obj.Name, materialElement, property, hexValue);
        }
    }

    /// <summary>A 0-255 channel as a colour channel: value / 256 to two decimals, halves to even.</summary>
    internal static float Channel(decimal value) =>
        (float)Math.Round(value * ByteStep, 2, MidpointRounding.ToEven);

    /// <summary>The colour of a hex string as the content writes it; false when it is too short or a pair is not hex.</summary>
    internal static bool TryParseHex(string? hexValue, out Color color)
    {
        color = default;
        if (hexValue is null)
        {
            return false;
        }

        // The length is tested after the removal, so "#FFF" fails with three characters left. Only
        // a lowercase "0x" is removed: "0XFF8000" keeps its X and fails at the first pair.
        var s = hexValue.Replace("0x", string.Empty, StringComparison.Ordinal).Replace("#", string.Empty, StringComparison.Ordinal);
        if (s.Length < 6)
        {
            return false;
        }

        Span<float> channels = stackalloc float[3];
        for (var i = 0; i < 3; i++)
        {
            // Trimming lets a pair with one blank count as a single digit: "F " is read as F, 15,
            // and becomes 0.06. A pair of two blanks is empty and fails.
            var pair = s.Substring(i * 2, 2).Trim();
            if (pair.Length == 0 || !pair.All(char.IsAsciiHexDigit) ||
                !byte.TryParse(pair, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var b))
            {
                return false;
            }

            // "#FF8000" gives the pairs 255, 128 and 0, which become 1, 0.5 and 0.
            channels[i] = Channel(b);
        }

        // The string carries no alpha, so the colour is fully opaque; in "FF800040" the last two
        // characters are ignored.
        color = new Color(channels[0], channels[1], channels[2], 1f);
        return true;
    }

    /// <summary>
    /// The children flag is handed to EachMaterial, and each material it visits gets the same
    /// colour, alpha included.
    /// </summary>
    private static void SetObjectColor(SceneObject go, string name, bool children, Color color) =>
        EachMaterial(nameof(SetObjectColor), go, name, children, (_, m) => m.SetColor(Material.ColorProperty, color));

    private static void TweenObjectColor(SceneObject go, string name, Color color, float time)
    {
        // A tween has no children form: it runs on the object's own material only, and nothing
        // starts when OwnMaterial gives null.
        if (OwnMaterial(nameof(TweenObjectColor), go, name) is { } m)
        {
            go.Engine.Tweens.ColorTo(go, m, color, time);
        }
    }

    // The channels are converted before the object and its renderer are looked at, so a bad value is the one line.
    private static void SetRgb(SceneObject? go, string name, int? element, string property, float red, float green, float blue)
    {
        const string op = nameof(SetObjectColorRGB);
        Span<float> channels = stackalloc float[3];
        ReadOnlySpan<float> given = [red, green, blue];
        for (var i = 0; i < 3; i++)
        {
            // IsFinite is needed besides the range test, because NaN compares false with both
            // bounds and would then make the decimal cast below throw. Both 0 and 255 are allowed.
            if (!float.IsFinite(given[i]) || given[i] < 0f || given[i] > 255f)
            {
                // The invariant culture keeps the decimal point in the message the same on every
                // machine. The first bad channel ends the call, so nothing is written to the
                // material.
                ToolkitReport.Log.Error(ToolkitReport.Prefix(Class, op) +
                    string.Create(CultureInfo.InvariantCulture, $"channel value {given[i]} is outside 0 to 255."));
                return;
            }

            // Dividing by 256 still reaches full strength: 255 gives 0.99609375, which rounds to
            // 1. Exact halves go to the even digit, so 32 (0.125) becomes 0.12 and 96 (0.375)
            // becomes 0.38.
            channels[i] = Channel((decimal)given[i]);
        }

        SetColorProperty(op, go, name, element, property, new Color(channels[0], channels[1], channels[2], 1f));
    }

    private static void SetHex(SceneObject? go, string name, int? element, string property, string hexValue)
    {
        const string op = nameof(SetObjectColorHEX);
        // Parsing comes first, as in SetRgb, so a bad string is reported even when the object is
        // missing too.
        if (!TryParseHex(hexValue, out var color))
        {
            ToolkitReport.Log.Error(ToolkitReport.Prefix(Class, op) + $"\"{hexValue}\" is not a hex colour (RRGGBB).");
            return;
        }

        SetColorProperty(op, go, name, element, property, color);
    }

    /// <summary>
    /// The shared end of the RGB and HEX forms, and the place where an object that was not found by
    /// name is reported.
    /// </summary>
    private static void SetColorProperty(string operation, SceneObject? go, string name, int? element, string property, Color color)
    {
        if (go is null)
        {
            ToolkitReport.NotFound(Class, operation, name);
            return;
        }

        // Only a null element means the own material; 0 is an index like any other and goes to
        // MaterialAt.
        var m = element is { } index ? MaterialAt(operation, go, name, index) : OwnMaterial(operation, go, name);
        // Without a material nothing is written, and a null property is passed on as an empty
        // name.
        m?.SetColor(property ?? string.Empty, color);
    }
}
