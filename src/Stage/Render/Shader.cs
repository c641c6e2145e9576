namespace Stage.Render;

/// <summary>
/// A shader as the engine knows it: a name, the properties it reads with their defaults, and the queue it draws
/// in (lower first). How it is drawn is the backend's business, chosen by name.
/// </summary>
public sealed class Shader
{
    public const int BackgroundQueue = 1000;
    public const int GeometryQueue = 2000;
    public const int AlphaTestQueue = 2450;
    public const int TransparentQueue = 3000;
    public const int OverlayQueue = 4000;

    private readonly Dictionary<string, ShaderProperty> _byName;

    public Shader(string name, int renderQueue, IEnumerable<ShaderProperty> properties)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(properties);
        Name = name;
        RenderQueue = renderQueue;
        Properties = [.. properties];
        _byName = new Dictionary<string, ShaderProperty>(StringComparer.Ordinal);
        foreach (var p in Properties)
        {
            _byName[p.Name] = p;
        }
    }

    public string Name { get; }

    public int RenderQueue { get; }

    public IReadOnlyList<ShaderProperty> Properties { get; }

    /// <summary>True when the queue draws after the opaque geometry, blended.</summary>
    public bool IsTransparent => RenderQueue >= TransparentQueue;

    public bool HasProperty(string name) => _byName.ContainsKey(name);

    public ShaderProperty? FindProperty(string name) => _byName.GetValueOrDefault(name);

    public override string ToString() => Name;
}
