using System.Numerics;

namespace Stage.Desktop.Shaders;

/// <summary>
/// What a uniform holds when the material drawn has no such property. Programs are shared by materials, so every
/// draw sets each uniform: a value one material set must not leak into the next.
/// </summary>
internal static class UniformDefaults
{
    private static readonly Dictionary<string, Vector4> Values = new(StringComparer.Ordinal)
    {
        ["_Color"] = Vector4.One,
        ["_Tint"] = Vector4.One,
        ["_TintColor"] = new(0.5f),
        ["_SpecColor"] = new(0.5f, 0.5f, 0.5f, 1f),
        ["_EmissionColor"] = Vector4.One,
        ["_SkyTint"] = new(0.5f, 0.6f, 0.8f, 1f),
        ["_GroundColor"] = new(0.35f, 0.33f, 0.3f, 1f),
        ["_Exposure"] = new(1f),
        ["_Shininess"] = new(0.08f),
        ["_WaveAmount"] = new(0.02f),
        ["_BumpScale"] = new(1f),
        ["_Cutoff"] = new(0.5f),
    };

    /// <summary>The default as a vector; a number's default is in every component. Zero when there is none.</summary>
    public static Vector4 Get(string name) => Values.GetValueOrDefault(name);
}
