using System.Numerics;
using Raylib_cs;
using Stage.Desktop.Meshes;
using Stage.Logging;

namespace Stage.Desktop.Shaders;

using Shader = Raylib_cs.Shader;

/// <summary>
/// Programs by shader name: the engine's own names, and those an app maps onto the programs with <see cref="Map"/>
/// for the shaders its content names. Each program is compiled the first time a name needs it (a GL context
/// must be current then) and kept. A program that fails to compile is one error line and draws with the magenta
/// fallback from then on; an unknown name draws with the fallback too and is logged once.
/// </summary>
public sealed class ShaderLibrary : IDisposable
{
    private readonly Log _log;
    private readonly Dictionary<string, ShaderSource> _sources;
    private readonly Dictionary<string, ShaderDrawing> _names;
    private readonly Dictionary<string, ShaderProgram> _programs = new(StringComparer.Ordinal);
    private readonly Dictionary<string, ShaderProgram?> _instanced = new(StringComparer.Ordinal);
    private readonly HashSet<string> _unknownLogged = new(StringComparer.Ordinal);

    /// <summary>
    /// The one directional light of lit programs, in engine space, pointing from the light: from above, a little
    /// right of and behind the default camera, so the faces it looks at are lit.
    /// </summary>
    public static readonly Vector3 LightDirection = new(-0.3f, -1f, 0.5f);

    public ShaderLibrary(Log log)
        : this(log, ShaderTable.Sources, ShaderTable.Names)
    {
    }

    internal ShaderLibrary(Log log, IEnumerable<ShaderSource> sources, IReadOnlyDictionary<string, ShaderDrawing> names)
    {
        _log = log;
        _sources = sources.ToDictionary(s => s.Key, StringComparer.Ordinal);
        _names = new Dictionary<string, ShaderDrawing>(names, StringComparer.Ordinal);
        if (!_sources.ContainsKey(ShaderTable.FallbackKey))
        {
            _sources[ShaderTable.FallbackKey] = ShaderTable.Sources.First(s => s.Key == ShaderTable.FallbackKey);
        }
    }

    /// <summary>The shader names the library knows.</summary>
    public IEnumerable<string> Names => _names.Keys;

    /// <summary>The programs the library can compile, by their <see cref="GlslPrograms"/> names.</summary>
    public IEnumerable<string> Programs => _sources.Keys;

    /// <summary>
    /// Draws a shader name with one of the programs, replacing what the name drew with before. A program the library
    /// does not have is a mistake in the caller's table and throws.
    /// </summary>
    public void Map(string name, ShaderDrawing drawing)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (!_sources.ContainsKey(drawing.Program))
        {
            throw new ArgumentException($"No program '{drawing.Program}' for the shader '{name}'.", nameof(drawing));
        }

        _names[name] = drawing;
        _unknownLogged.Remove(name);
    }

    /// <summary>The program of that <see cref="GlslPrograms"/> name, compiled on first use; the fallback when it fails.</summary>
    public ShaderProgram Program(string program) =>
        _sources.ContainsKey(program) ? Compiled(program) : throw new ArgumentException($"No program '{program}'.", nameof(program));

    /// <summary>The program and render state for a shader name; never null, the fallback when anything is wrong.</summary>
    public ShaderBinding Get(string name)
    {
        if (_names.TryGetValue(name, out var entry))
        {
            return new ShaderBinding(name, Compiled(entry.Program), entry.State);
        }

        if (_unknownLogged.Add(name))
        {
            _log.Warning($"Unknown shader '{name}'; drawing it in magenta.");
        }

        return new ShaderBinding(name, Compiled(ShaderTable.FallbackKey), RenderState.Opaque);
    }

    /// <summary>The magenta stand-in, for a material without a shader.</summary>
    public ShaderBinding Fallback => new(ShaderTable.FallbackKey, Compiled(ShaderTable.FallbackKey), RenderState.Opaque);

    /// <summary>
    /// The instanced form of a compiled program (same fragment stage and uniforms, the model matrix per instance),
    /// compiled on first use; null when the program has none or it does not compile, and it then draws object by
    /// object.
    /// </summary>
    public ShaderProgram? Instanced(ShaderProgram program)
    {
        if (_instanced.TryGetValue(program.Key, out var p))
        {
            return p;
        }

        var source = _sources[program.Key];
        var vertex = program.Uniforms.Count > 0 ? Glsl.CommonGlsl.Instanced(source.Vertex) : null;
        if (vertex is not null)
        {
            var shader = Raylib.LoadShaderFromMemory(vertex, source.Fragment);
            var location = shader.Id == 0 || shader.Id == Rlgl.GetShaderIdDefault() ? -1 : Raylib.GetShaderLocationAttrib(shader, "instanceTransform");
            if (location >= 0)
            {
                p = new ShaderProgram(program.Key, shader, program.IsFallback, program.Uniforms) { InstanceTransform = location };
                Prepare(p);
            }
            else if (shader.Id != 0 && shader.Id != Rlgl.GetShaderIdDefault())
            {
                Raylib.UnloadShader(shader);
            }
        }

        _instanced[program.Key] = p;
        return p;
    }

    public void Dispose()
    {
        var defaultId = Rlgl.GetShaderIdDefault();
        foreach (var p in _instanced.Values)
        {
            if (p is not null)
            {
                Raylib.UnloadShader(p.Shader);
            }
        }

        _instanced.Clear();
        foreach (var p in _programs.Values.DistinctBy(p => p.Shader.Id))
        {
            if (p.Shader.Id != defaultId)
            {
                Raylib.UnloadShader(p.Shader);
            }
        }

        _programs.Clear();
    }

    private ShaderProgram Compiled(string key)
    {
        if (_programs.TryGetValue(key, out var p))
        {
            return p;
        }

        var source = _sources[key];
        var shader = Raylib.LoadShaderFromMemory(source.Vertex, source.Fragment);
        if (shader.Id == 0 || shader.Id == Rlgl.GetShaderIdDefault())
        {
            if (key == ShaderTable.FallbackKey)
            {
                _log.Error("The fallback shader failed to compile; drawing with the default shader.");
                p = new ShaderProgram(key, DefaultShader(), isFallback: true);
            }
            else
            {
                _log.Error($"Shader '{key}' failed to compile or link; drawing it in magenta.");
                p = Compiled(ShaderTable.FallbackKey);
            }
        }
        else
        {
            p = new ShaderProgram(key, shader, isFallback: key == ShaderTable.FallbackKey, ShaderUniform.Parse(source.Vertex, source.Fragment));
            Prepare(p);
        }

        _programs[key] = p;
        return p;
    }

    private static unsafe Shader DefaultShader() => new() { Id = Rlgl.GetShaderIdDefault(), Locs = Rlgl.GetShaderLocsDefault() };

    // Uniforms start at zero in GL; these are the values a material without the property expects.
    private static unsafe void Prepare(ShaderProgram p)
    {
        var shader = p.Shader;
        shader.Locs[(int)ShaderLocationIndex.ColorDiffuse] = p.Location("_Color");
        shader.Locs[(int)ShaderLocationIndex.MapAlbedo] = p.Location("_MainTex");
        p.SetVector("_MainTex_ST", new Vector4(1, 1, 0, 0));
        p.SetVector("_FlickerTex_ST", new Vector4(1, 1, 0, 0));

        // Lit programs compare it with normals in Raylib space.
        p.SetVector("_LightDir", SpaceConversion.ToRaylib(LightDirection));
        foreach (var u in p.Uniforms)
        {
            var d = UniformDefaults.Get(u.Name);
            switch (u.Type)
            {
                case "vec4":
                    p.SetVector(u.Name, d);
                    break;
                case "float":
                    p.SetFloat(u.Name, d.X);
                    break;
            }
        }
    }
}
