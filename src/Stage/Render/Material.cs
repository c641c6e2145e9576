using System.Numerics;
using Stage.Core;
using Stage.Resources;

namespace Stage.Render;

/// <summary>
/// A shader's settings for drawing: named colour, number and texture properties, a texture offset and scale per
/// texture property, keywords and a render queue. A property that was never set reads as the shader's default.
/// Changing the shader keeps every value that was set. A renderer shares its materials until one is asked for as
/// its own; see <see cref="Renderer.Material"/>.
/// </summary>
public sealed class Material
{
    public const string ColorProperty = "_Color";
    public const string MainTextureProperty = "_MainTex";

    private readonly Dictionary<string, Color> _colors;

    // Ints and floats are one kind of value to a shader: either setter can feed either getter.
    private readonly Dictionary<string, float> _numbers;
    private readonly Dictionary<string, Texture2D?> _textures;
    private readonly Dictionary<string, Vector2> _offsets;
    private readonly Dictionary<string, Vector2> _scales;
    private readonly List<string> _keywords;
    private Shader? _shader;
    private int _renderQueue = -1;

    public Material(string name)
    {
        Name = name;
        _colors = new Dictionary<string, Color>(StringComparer.Ordinal);
        _numbers = new Dictionary<string, float>(StringComparer.Ordinal);
        _textures = new Dictionary<string, Texture2D?>(StringComparer.Ordinal);
        _offsets = new Dictionary<string, Vector2>(StringComparer.Ordinal);
        _scales = new Dictionary<string, Vector2>(StringComparer.Ordinal);
        _keywords = new List<string>();
    }

    /// <summary>A material that starts from the shader's defaults.</summary>
    public Material(Shader shader)
        : this(shader?.Name ?? throw new ArgumentNullException(nameof(shader)))
    {
        _shader = shader;
    }

    /// <summary>A copy of everything (shader, values, keywords, queue), named as the engine names instances.</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        Name = source.Name + " (Instance)";
        _shader = source._shader;
        _renderQueue = source._renderQueue;
        _colors = new Dictionary<string, Color>(source._colors, StringComparer.Ordinal);
        _numbers = new Dictionary<string, float>(source._numbers, StringComparer.Ordinal);
        _textures = new Dictionary<string, Texture2D?>(source._textures, StringComparer.Ordinal);
        _offsets = new Dictionary<string, Vector2>(source._offsets, StringComparer.Ordinal);
        _scales = new Dictionary<string, Vector2>(source._scales, StringComparer.Ordinal);
        _keywords = [.. source._keywords];
    }

    public string Name { get; set; }

    /// <summary>Bumped on every change, so a renderer can keep derived state until then.</summary>
    public int Version { get; private set; }

    /// <summary>Null when none was given or the name was unknown; the backend then draws its fallback.</summary>
    public Shader? Shader
    {
        get => _shader;
        set
        {
            _shader = value;
            Version++;
        }
    }

    /// <summary>The shader's queue unless one was set; setting a negative value goes back to the shader's.</summary>
    public int RenderQueue
    {
        get => _renderQueue >= 0 ? _renderQueue : _shader?.RenderQueue ?? Shader.GeometryQueue;
        set
        {
            _renderQueue = value < 0 ? -1 : value;
            Version++;
        }
    }

    /// <summary>The main colour, "_Color"; white until set.</summary>
    public Color Color
    {
        get => GetColor(ColorProperty);
        set => SetColor(ColorProperty, value);
    }

    /// <summary>The main texture, "_MainTex".</summary>
    public Texture2D? MainTexture
    {
        get => GetTexture(MainTextureProperty);
        set => SetTexture(MainTextureProperty, value);
    }

    public Vector2 MainTextureOffset
    {
        get => GetTextureOffset(MainTextureProperty);
        set => SetTextureOffset(MainTextureProperty, value);
    }

    public Vector2 MainTextureScale
    {
        get => GetTextureScale(MainTextureProperty);
        set => SetTextureScale(MainTextureProperty, value);
    }

    /// <summary>The enabled keywords, in the order they were enabled.</summary>
    public IReadOnlyList<string> Keywords => _keywords;

    /// <summary>True when the shader declares the property or a value was set on this material.</summary>
    public bool HasProperty(string name) =>
        (_shader?.HasProperty(name) ?? false) || _colors.ContainsKey(name) || _numbers.ContainsKey(name) || _textures.ContainsKey(name);

    /// <summary>The colour property, else the shader's default, else white for "_Color" and clear black otherwise.</summary>
    public Color GetColor(string name)
    {
        if (_colors.TryGetValue(name, out var c))
        {
            return c;
        }

        if (_shader?.FindProperty(name) is { Type: ShaderPropertyType.Color } p)
        {
            return p.DefaultColor;
        }

        return name == ColorProperty ? Color.White : Color.Clear;
    }

    public void SetColor(string name, Color value)
    {
        _colors[name] = value;
        Version++;
    }

    /// <summary>The number property, else the shader's default, else 0.</summary>
    public float GetFloat(string name)
    {
        if (_numbers.TryGetValue(name, out var f))
        {
            return f;
        }

        return _shader?.FindProperty(name) is { Type: ShaderPropertyType.Float or ShaderPropertyType.Int } p ? p.DefaultFloat : 0f;
    }

    public void SetFloat(string name, float value)
    {
        _numbers[name] = value;
        Version++;
    }

    /// <summary>The number property truncated to an int, else the shader's default, else 0.</summary>
    public int GetInt(string name) => (int)GetFloat(name);

    public void SetInt(string name, int value) => SetFloat(name, value);

    /// <summary>The texture property, or null when none was set.</summary>
    public Texture2D? GetTexture(string name) => _textures.GetValueOrDefault(name);

    public void SetTexture(string name, Texture2D? value)
    {
        _textures[name] = value;
        Version++;
    }

    /// <summary>Where the texture property starts, in texture units; (0, 0) until set.</summary>
    public Vector2 GetTextureOffset(string name) => _offsets.TryGetValue(name, out var v) ? v : Vector2.Zero;

    public void SetTextureOffset(string name, Vector2 value)
    {
        _offsets[name] = value;
        Version++;
    }

    /// <summary>How often the texture property repeats; (1, 1) until set.</summary>
    public Vector2 GetTextureScale(string name) => _scales.TryGetValue(name, out var v) ? v : Vector2.One;

    public void SetTextureScale(string name, Vector2 value)
    {
        _scales[name] = value;
        Version++;
    }

    public void EnableKeyword(string keyword)
    {
        ArgumentNullException.ThrowIfNull(keyword);
        if (!_keywords.Contains(keyword))
        {
            _keywords.Add(keyword);
            Version++;
        }
    }

    public void DisableKeyword(string keyword)
    {
        if (_keywords.Remove(keyword))
        {
            Version++;
        }
    }

    public bool IsKeywordEnabled(string keyword) => _keywords.Contains(keyword);

    public override string ToString() => Name;
}
