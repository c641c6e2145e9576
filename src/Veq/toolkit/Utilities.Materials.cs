/*
 * Changes the shader, colour, alpha or texture of materials on scene objects, and fades objects
 * over time together with a shader swap. Bulk changes work on the first material of the renderers
 * found, with or without children, while the methods that take a property name pick one material
 * by index from the object's own renderer. Colours given as 0-255 counts or hex text are first
 * turned into channel values rounded to two places. The fade runs as a routine, which starts
 * tweens and uses a timed wait to order them against the swap.
 */
using System.Collections;
using System.Globalization;
using Stage.Resources;
using Stage.Routines;

public sealed partial class Utilities
{
    public static void SetObjectShader(string obj, bool children, string shader)
    {
        if (Find(obj) is { } found)
        {
            SetObjectShader(found, children, shader);
        }
        else
        {
            Unchecked(nameof(SetObjectShader), "cannot find " + obj + ".");
        }
    }

    /// <summary>The shader of the first material of each renderer; an unknown name sets no shader.</summary>
    public static void SetObjectShader(SceneObject obj, bool children, string shader)
    {
        if (obj is null)
        {
            Unchecked(nameof(SetObjectShader), "no object was given (null).");
            return;
        }

        // Looked up once, ahead of the loop, so that the renderers share one result.
        var found = Engine.Current.Shaders.Find(shader);
        foreach (var r in RenderersOf(obj, children))
        {
            // A renderer without a material is skipped.
            r.Material?.Shader = found;
        }
    }

    /// <summary>
    /// Covers all materials of the object's own renderer, where SetObjectShader changes the first
    /// one only. Children are not visited, and a missing object or renderer ends the call without a
    /// report here.
    /// </summary>
    public static void SetObjectShaderMultiMat(string obj, string shader)
    {
        if (Find(obj)?.GetComponent<Renderer>() is not { } r)
        {
            return;
        }

        var found = Engine.Current.Shaders.Find(shader);
        foreach (var m in r.Materials)
        {
            m.Shader = found;
        }
    }

    public static void SetObjectAlpha(string obj, bool children, float alpha)
    {
        foreach (var m in MaterialsOf(obj, children, nameof(SetObjectAlpha)))
        {
            // The current colour is read first so that red, green and blue survive and only alpha
            // changes.
            var c = m.Color;
            m.SetColor(Material.ColorProperty, c with { a = alpha });
        }
    }

    public static void SetObjectColor(string obj, bool children, Color color)
    {
        foreach (var m in MaterialsOf(obj, children, nameof(SetObjectColor)))
        {
            // Replaces the whole colour, alpha included, unlike SetObjectAlpha.
            m.SetColor(Material.ColorProperty, color);
        }
    }

    public static void SetObjectColorRGB(string obj, string property, float red, float green, float blue) =>
        SetObjectColorRGB(obj, 0, property, red, green, blue);

    public static void SetObjectColorRGB(string obj, int materialElement, string property, float red, float green, float blue)
    {
        // NaN and the infinities have no decimal form, and the casts below would throw on them, so
        // they are reported and dropped here.
        if (!float.IsFinite(red) || !float.IsFinite(green) || !float.IsFinite(blue))
        {
            Unchecked(nameof(SetObjectColorRGB), $"({red}, {green}, {blue}) are not channel values.");
            return;
        }

        // Counts are divided by 256, not 255, yet 255 still gives full strength: 255 / 256 =
        // 0.996, which rounds to 1. 128 gives 0.5, and 32 gives 0.125, a half that goes to the
        // even 0.12. Alpha is fixed at 1.
        var color = new Color(Channel((decimal)red), Channel((decimal)green), Channel((decimal)blue), 1f);
        MaterialAt(obj, materialElement, nameof(SetObjectColorRGB))?.SetColor(property, color);
    }

    public static void SetObjectColorHEX(string obj, string property, string hexValue) =>
        SetObjectColorHEX(obj, 0, property, hexValue);

    public static void SetObjectColorHEX(string obj, int materialElement, string property, string hexValue)
    {
        // The text is parsed before the object is looked up, so bad hex is reported even when the
        // object is missing too.
        if (!TryParseHex(hexValue, out var color))
        {
            Unchecked(nameof(SetObjectColorHEX), "'" + hexValue + "' is not a hex colour.");
            return;
        }

        MaterialAt(obj, materialElement, nameof(SetObjectColorHEX))?.SetColor(property, color);
    }

    public static void SetObjectTexture(string obj, Texture2D? texture) => SetObjectTexture(obj, Material.MainTextureProperty, texture);

    public static void SetObjectTexture(string obj, string property, Texture2D? texture) =>
        MaterialAt(obj, 0, nameof(SetObjectTexture))?.SetTexture(property, texture);

    /// <summary>
    /// Fades and swaps the shader in one go: with <paramref name="reverse"/> it fades in and sets the shader
    /// after <paramref name="time"/> seconds; otherwise it sets the shader first and then fades out.
    /// </summary>
    public void AnimateObjectAlpha(string obj, float time, bool children, bool reverse, string shader) =>
        StartRoutine(FadeAndSwap(obj, time, children, reverse, shader));

    /// <summary>A channel value from a 0-255 count: count / 256 to two places, halves to even, in decimal.</summary>
    internal static float Channel(decimal count) => (float)Math.Round(count / 256m, 2, MidpointRounding.ToEven);

    /// <summary>"#RRGGBB", "RRGGBB" or "0xRRGGBB" (blanks inside a pair allowed, anything after six characters ignored).</summary>
    internal static bool TryParseHex(string? hexValue, out Color color)
    {
        color = default;
        // Null becomes empty text and fails the length test. Only a lower-case "0x" is removed:
        // "0X12AB34" keeps its prefix, and its first pair "0X" then fails to parse.
        var text = (hexValue ?? string.Empty).Replace("0x", string.Empty, StringComparison.Ordinal).Replace("#", string.Empty, StringComparison.Ordinal);
        if (text.Length < 6)
        {
            return false;
        }

        Span<float> channels = stackalloc float[3];
        for (var i = 0; i < 3; i++)
        {
            // HexNumber accepts blanks around the digits, so the pair " F" reads as 15. One bad
            // pair rejects the whole text, and color keeps its default value.
            if (!byte.TryParse(text.AsSpan(i * 2, 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var b))
            {
                return false;
            }

            // The factor is exactly 1 / 256, so the result matches Channel: "FF8020" gives 1, 0.5
            // and 0.12.
            channels[i] = (float)Math.Round(b * 0.00390625m, 2, MidpointRounding.ToEven);
        }

        color = new Color(channels[0], channels[1], channels[2], 1f);
        return true;
    }

    /// <summary>
    /// As an iterator it does nothing until the routine is first advanced, so the lookup happens
    /// then and not when the method is called.
    /// </summary>
    private IEnumerator FadeAndSwap(string obj, float time, bool children, bool reverse, string shader)
    {
        if (Find(obj) is not { } found)
        {
            Log.Warning("Utilities - AnimateObjectAlpha: Cannot find " + obj + "!");
            yield break;
        }

        if (reverse)
        {
            // The tweens run on their own, so the routine has to wait out the same time; without
            // the wait the shader would change at the start of the fade.
            Fade(found, children, 1f, time);
            yield return new WaitForSeconds(time);
            // Looks the object up again by name, so an object that cannot be found after the wait
            // is reported and not changed.
            SetObjectShader(obj, children, shader);
            yield break;
        }

        SetObjectShader(obj, children, shader);
        Fade(found, children, 0f, time);
        // Nothing follows this wait. It only keeps the routine alive for the length of the fade,
        // and with children the routine ends at once while the tweens go on.
        if (!children)
        {
            yield return new WaitForSeconds(time);
        }
    }

    private static void Fade(SceneObject obj, bool children, float alpha, float time)
    {
        foreach (var r in RenderersOf(obj, children))
        {
            Engine.Current.Tweens.AlphaTo(r, alpha, time);
        }
    }

    /// <summary>
    /// A missing object is reported and gives an empty array, so the callers' loops simply do not
    /// run.
    /// </summary>
    private static Material[] MaterialsOf(string obj, bool children, string operation)
    {
        if (Find(obj) is not { } found)
        {
            Unchecked(operation, "cannot find " + obj + ".");
            return [];
        }

        // OfType drops the nulls of renderers that have no material, and ToArray fixes the list
        // before the callers start changing materials.
        return RenderersOf(found, children).Select(r => r.Material).OfType<Material>().ToArray();
    }

    private static Material? MaterialAt(string obj, int index, string operation)
    {
        if (Find(obj)?.GetComponent<Renderer>() is not { } r)
        {
            Unchecked(operation, "cannot find a renderer on " + obj + ".");
            return null;
        }

        var materials = r.Materials;
        // Valid indexes run from 0 to Count - 1: with two materials, 0 and 1 pass while -1 and 2
        // are reported. An empty list rejects any index.
        if (index < 0 || index >= materials.Count)
        {
            Unchecked(operation, $"material {index} is out of range on {obj} ({materials.Count} materials).");
            return null;
        }

        return materials[index];
    }
}
