namespace Stage;

/// <summary>
/// A shader's settings for drawing: named colour, float and int properties. A renderer shares its materials
/// until one is asked for as its own; see <see cref="Renderer.Material"/>.
/// </summary>
public sealed class Material
{
    public const string ColorProperty = "_Color";

    private readonly Dictionary<string, Color> _colors;
    private readonly Dictionary<string, float> _floats;
    private readonly Dictionary<string, int> _ints;

    public Material(string name)
    {
        Name = name;
        _colors = new Dictionary<string, Color>(StringComparer.Ordinal);
        _floats = new Dictionary<string, float>(StringComparer.Ordinal);
        _ints = new Dictionary<string, int>(StringComparer.Ordinal);
    }

    /// <summary>A copy with the same properties, named as the engine names instances.</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        Name = source.Name + " (Instance)";
        _colors = new Dictionary<string, Color>(source._colors, StringComparer.Ordinal);
        _floats = new Dictionary<string, float>(source._floats, StringComparer.Ordinal);
        _ints = new Dictionary<string, int>(source._ints, StringComparer.Ordinal);
    }

    public string Name { get; set; }

    /// <summary>The main colour, "_Color"; white until set.</summary>
    public Color Color
    {
        get => _colors.TryGetValue(ColorProperty, out var c) ? c : Color.White;
        set => SetColor(ColorProperty, value);
    }

    public bool HasProperty(string name) =>
        _colors.ContainsKey(name) || _floats.ContainsKey(name) || _ints.ContainsKey(name);

    /// <summary>The colour property, or clear black when the material has none.</summary>
    public Color GetColor(string name) => _colors.TryGetValue(name, out var c) ? c : (name == ColorProperty ? Color.White : Color.Clear);

    public void SetColor(string name, Color value) => _colors[name] = value;

    /// <summary>The float property, or 0 when the material has none.</summary>
    public float GetFloat(string name) => _floats.TryGetValue(name, out var f) ? f : 0f;

    public void SetFloat(string name, float value) => _floats[name] = value;

    /// <summary>The int property, or 0 when the material has none.</summary>
    public int GetInt(string name) => _ints.TryGetValue(name, out var i) ? i : 0;

    public void SetInt(string name, int value) => _ints[name] = value;

    public override string ToString() => Name;
}
