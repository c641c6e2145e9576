using System.Text.RegularExpressions;

namespace Stage.Desktop.Shaders;

/// <summary>A uniform a program declares, by its GLSL type ("float", "vec4", "sampler2D", ...).</summary>
public readonly partial record struct ShaderUniform(string Name, string Type)
{
    /// <summary>The uniforms declared in GLSL code, each once, in order of first declaration.</summary>
    public static ShaderUniform[] Parse(params string[] sources)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var list = new List<ShaderUniform>();
        foreach (var source in sources)
        {
            foreach (Match m in Declaration().Matches(source))
            {
                if (seen.Add(m.Groups[2].Value))
                {
                    list.Add(new ShaderUniform(m.Groups[2].Value, m.Groups[1].Value));
                }
            }
        }

        return [.. list];
    }

    [GeneratedRegex(@"^\s*uniform\s+(\w+)\s+(\w+)\s*;", RegexOptions.Multiline)]
    private static partial Regex Declaration();
}
