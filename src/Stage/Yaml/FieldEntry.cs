using System.Reflection;
using YamlDotNet.RepresentationModel;

namespace Stage.Yaml;

/// <summary>A field setting of a component: the member it binds to and the YAML value, converted at build time.</summary>
public sealed class FieldEntry
{
    public required string Name { get; init; }

    public required MemberInfo Member { get; init; }

    public required Type ValueType { get; init; }

    public required YamlNode Value { get; init; }

    public long Line { get; init; }
}
