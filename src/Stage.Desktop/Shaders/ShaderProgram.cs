using System.Numerics;
using Raylib_cs;

namespace Stage.Desktop.Shaders;

using Shader = Raylib_cs.Shader;

/// <summary>
/// A compiled program with the render state of one shader name. Raylib's colour and main-texture slots point at
/// "_Color" and "_MainTex", so its mesh drawing sets them from a material.
/// </summary>
public sealed class ShaderProgram
{
    private readonly Dictionary<string, int> _locations = new(StringComparer.Ordinal);

    internal ShaderProgram(string key, Shader shader, bool isFallback, IReadOnlyList<ShaderUniform>? uniforms = null)
    {
        Key = key;
        Shader = shader;
        IsFallback = isFallback;
        Uniforms = uniforms ?? [];
    }

    /// <summary>The uniforms the program's code declares; the renderer fills each from the material by name.</summary>
    public IReadOnlyList<ShaderUniform> Uniforms { get; }

    /// <summary>
    /// The first of the four attribute locations of the per-instance model matrix in an instanced program; -1 in
    /// a program that draws one object at a time.
    /// </summary>
    public int InstanceTransform { get; internal init; } = -1;

    /// <summary>The library's key of the GLSL program.</summary>
    public string Key { get; }

    public Shader Shader { get; }

    /// <summary>True when this is the magenta stand-in for a program that did not compile or a name not known.</summary>
    public bool IsFallback { get; }

    /// <summary>The uniform's location, or -1 when the program has no such uniform (or the compiler dropped it).</summary>
    public int Location(string uniform)
    {
        if (!_locations.TryGetValue(uniform, out var loc))
        {
            _locations[uniform] = loc = Raylib.GetShaderLocation(Shader, uniform);
        }

        return loc;
    }

    public void SetFloat(string uniform, float value)
    {
        var loc = Location(uniform);
        if (loc >= 0)
        {
            Raylib.SetShaderValue(Shader, loc, value, ShaderUniformDataType.Float);
        }
    }

    public void SetInt(string uniform, int value)
    {
        var loc = Location(uniform);
        if (loc >= 0)
        {
            Raylib.SetShaderValue(Shader, loc, value, ShaderUniformDataType.Int);
        }
    }

    public void SetVector(string uniform, Vector4 value)
    {
        var loc = Location(uniform);
        if (loc >= 0)
        {
            Raylib.SetShaderValue(Shader, loc, value, ShaderUniformDataType.Vec4);
        }
    }

    public void SetVector(string uniform, Vector3 value)
    {
        var loc = Location(uniform);
        if (loc >= 0)
        {
            Raylib.SetShaderValue(Shader, loc, value, ShaderUniformDataType.Vec3);
        }
    }
}
