using System.Numerics;
using Stage.Core;
using Stage.Resources;
using Stage.Yaml;
using YamlDotNet.RepresentationModel;

namespace Stage.Render;

/// <summary>
/// Reads a material file: a YAML map with <c>shader</c> (a name; the engine's default lit shader when left out),
/// <c>color</c> (the main colour), <c>colors</c>, <c>floats</c>, <c>ints</c>, <c>textures</c> (each a map of property
/// name to value; a texture is a resource path or <c>{asset: path}</c>), <c>offsets</c> and <c>scales</c> (texture
/// property to <c>[x, y]</c>), <c>keywords</c> (a list) and <c>renderQueue</c>. A malformed file fails as a whole with
/// one <see cref="SceneFileException"/>; a texture that is not found is logged as an error and left empty.
/// </summary>
public static class MaterialFile
{
    /// <summary>The file extension material resources are found under.</summary>
    public const string Extension = ".mat.yaml";

    private static readonly string[] Keys = ["shader", "color", "colors", "floats", "ints", "textures", "offsets", "scales", "keywords", "renderQueue"];

    /// <summary>Parses a material; textures come from <paramref name="loadTexture"/>, or the engine's resources.</summary>
    public static Material Parse(Engine engine, string text, string name, string source, Func<string, Texture2D?>? loadTexture = null)
    {
        ArgumentNullException.ThrowIfNull(engine);
        loadTexture ??= engine.Resources.Load<Texture2D>;
        var map = Root(text, source);
        foreach (var key in map.Children.Keys)
        {
            var k = ((YamlScalarNode)key).Value ?? string.Empty;
            if (Array.IndexOf(Keys, k) < 0)
            {
                throw SceneFile.Error(source, key, k, $"unknown material key (allowed: {string.Join(", ", Keys)})");
            }
        }

        var shaderName = Child(map, "shader") is { } s ? Read<string>(s, source, "shader") : Shaders.DefaultShaderName;
        var material = new Material(name) { Shader = engine.Shaders.Find(shaderName) };
        if (Child(map, "color") is { } color)
        {
            material.Color = Read<Color>(color, source, "color");
        }

        Each(map, "colors", source, (p, v, f) => material.SetColor(p, Read<Color>(v, source, f)));
        Each(map, "floats", source, (p, v, f) => material.SetFloat(p, Read<float>(v, source, f)));
        Each(map, "ints", source, (p, v, f) => material.SetInt(p, Read<int>(v, source, f)));
        Each(map, "offsets", source, (p, v, f) => material.SetTextureOffset(p, Read<Vector2>(v, source, f)));
        Each(map, "scales", source, (p, v, f) => material.SetTextureScale(p, Read<Vector2>(v, source, f)));

        // Textures are loaded last, once the whole file is known to be well formed.
        var textures = new List<(string Property, string? Path, YamlNode Node, string Field)>();
        Each(map, "textures", source, (p, v, f) => textures.Add((p, TexturePath(v, source, f), v, f)));
        if (Child(map, "keywords") is { } keywords)
        {
            foreach (var keyword in Read<List<string>>(keywords, source, "keywords"))
            {
                material.EnableKeyword(keyword);
            }
        }

        if (Child(map, "renderQueue") is { } queue)
        {
            material.RenderQueue = Read<int>(queue, source, "renderQueue");
        }

        foreach (var (property, path, node, field) in textures)
        {
            var texture = path is null ? null : loadTexture(path);
            if (path is not null && texture is null)
            {
                engine.Log.Error(SceneFile.Error(source, node, field, $"texture '{path}' was not found").Message);
            }

            material.SetTexture(property, texture);
        }

        return material;
    }

    private static YamlMappingNode Root(string text, string source)
    {
        var root = SceneFile.LoadRoot(text, source);
        return root as YamlMappingNode
            ?? throw new SceneFileException(source, root?.Start.Line ?? 1, null, "a material is a map of shader, colours, numbers, textures and keywords");
    }

    private static YamlNode? Child(YamlMappingNode map, string key) =>
        map.Children.TryGetValue(new YamlScalarNode(key), out var v) ? v : null;

    private static T Read<T>(YamlNode node, string source, string field) =>
        FieldBinder.Convert(typeof(T), node, null, source, field) is T value
            ? value
            : throw SceneFile.Error(source, node, field, $"expected a value of type {typeof(T).Name}");

    private static void Each(YamlMappingNode map, string key, string source, Action<string, YamlNode, string> set)
    {
        if (Child(map, key) is not { } node)
        {
            return;
        }

        if (node is not YamlMappingNode entries)
        {
            throw SceneFile.Error(source, node, key, "expected a map of property names to values");
        }

        foreach (var (name, value) in entries.Children)
        {
            var property = (name as YamlScalarNode)?.Value;
            if (string.IsNullOrEmpty(property))
            {
                throw SceneFile.Error(source, name, key, "expected a property name");
            }

            set(property, value, $"{key}.{property}");
        }
    }

    /// <summary>A path string or <c>{asset: path}</c>; null for an explicit empty texture.</summary>
    private static string? TexturePath(YamlNode node, string source, string field) => node switch
    {
        YamlScalarNode { Value: null or "~" or "null" or "" } => null,
        YamlScalarNode s => s.Value,
        YamlMappingNode { Children.Count: 1 } m when m.Children.TryGetValue(new YamlScalarNode("asset"), out var v) && v is YamlScalarNode p => p.Value,
        _ => throw SceneFile.Error(source, node, field, "expected a texture path or {asset: path}"),
    };
}
