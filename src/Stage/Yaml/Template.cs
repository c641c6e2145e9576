using System.Numerics;
using Stage.Core;

namespace Stage.Yaml;

using Stage.Resources;

/// <summary>
/// An object template: a tree read from a file that can be instantiated any number of times. Each instance's root
/// is named after the template followed by "(Clone)".
/// </summary>
public sealed class Template
{
    public Template(string name, ObjectEntry root)
    {
        Name = name;
        Root = root;
    }

    public string Name { get; }

    public ObjectEntry Root { get; }

    /// <summary>Where its <c>{asset: path}</c> fields and nested templates are looked up first (a pack's); null for the engine's resources.</summary>
    internal Resources? Assets { get; init; }

    /// <summary>Reads a template from YAML text; the name is usually the file's base name.</summary>
    public static Template Parse(string yamlText, string name, string source, ComponentRegistry kinds) =>
        new(name, SceneFile.ParseTemplate(yamlText, source, kinds));

    internal SceneObject Instantiate(Engine engine, Transform? parent, Vector3? position, Quaternion? rotation) =>
        SceneBuilder.BuildTemplate(engine, this, parent, root =>
        {
            if (position is { } p)
            {
                root.Transform.Position = p;
            }

            if (rotation is { } r)
            {
                root.Transform.Rotation = r;
            }
        });

    public override string ToString() => Name;
}
