using Stage.Resources;
using Stage.Yaml;

namespace Stage.Render;

/// <summary>
/// The shaders by name: the engine's built-in ones, and those an app registers for its content. An unknown name
/// gives null and one warning per name, since the toolkit may ask for it every frame.
/// </summary>
public sealed class Shaders
{
    public const string DefaultShaderName = BuiltInShaders.Lit;

    private readonly Engine _engine;
    private readonly Dictionary<string, Shader> _byName = new(StringComparer.Ordinal);
    private readonly HashSet<string> _reported = new(StringComparer.Ordinal);
    private Material? _defaultMaterial;

    public Shaders(Engine engine)
    {
        _engine = engine;
        foreach (var shader in BuiltInShaders.All())
        {
            Register(shader);
        }

        // Textures come from the resources that load the material, so a pack's material finds its pack's pictures.
        engine.Resources.RegisterKind(typeof(Material), [MaterialFile.Extension], (resources, name, file) =>
            MaterialFile.Parse(engine, SceneFile.ReadText(file), name, file, resources.Load<Texture2D>));
    }

    public IEnumerable<Shader> All => _byName.Values;

    /// <summary>The material new primitives share: the default shader, white.</summary>
    public Material DefaultMaterial => _defaultMaterial ??= new Material(Find(DefaultShaderName)!) { Name = "Default-Material" };

    /// <summary>Adds a shader, or replaces the one of the same name.</summary>
    public void Register(Shader shader)
    {
        ArgumentNullException.ThrowIfNull(shader);
        _byName[shader.Name] = shader;
        _reported.Remove(shader.Name);
    }

    /// <summary>The shader of that exact name, or null (warned once per name).</summary>
    public Shader? Find(string? name)
    {
        if (name is not null && _byName.TryGetValue(name, out var shader))
        {
            return shader;
        }

        name ??= string.Empty;
        if (_reported.Add(name))
        {
            _engine.Log.Warning($"Shader '{name}' was not found.");
        }

        return null;
    }

    public bool Contains(string name) => _byName.ContainsKey(name);
}
