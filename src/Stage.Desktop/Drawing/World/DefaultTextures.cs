using Stage.Core;
using Stage.Resources;

namespace Stage.Desktop.Drawing.World;

/// <summary>What a sampler reads when the material has no texture for it: white, a flat normal, a soft particle.</summary>
internal sealed class DefaultTextures
{
    public Texture2D White { get; } = Solid("Default white", new Color(1f, 1f, 1f, 1f));

    public Texture2D FlatNormal { get; } = Solid("Default normal", new Color(0.5f, 0.5f, 1f, 1f));

    /// <summary>A round spot fading to its edge, for particles without a texture.</summary>
    public Texture2D Particle { get; } = Spot();

    /// <summary>The stand-in for an empty sampler of that name.</summary>
    public Texture2D For(string sampler) =>
        sampler.Contains("Bump", StringComparison.Ordinal) || sampler.Contains("Normal", StringComparison.Ordinal) ? FlatNormal : White;

    private static Texture2D Solid(string name, Color c)
    {
        var t = new Texture2D(1, 1) { Name = name };
        t.SetPixel(0, 0, c);
        t.Apply();
        return t;
    }

    private static Texture2D Spot()
    {
        const int size = 32;
        var t = new Texture2D(size, size) { Name = "Default particle", WrapMode = TextureWrapMode.Clamp };
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var dx = ((x + 0.5f) / size * 2f) - 1f;
                var dy = ((y + 0.5f) / size * 2f) - 1f;
                var a = Math.Clamp(1f - MathF.Sqrt((dx * dx) + (dy * dy)), 0f, 1f);
                t.SetPixel(x, y, new Color(1f, 1f, 1f, MathF.Sqrt(a)));
            }
        }

        t.Apply();
        return t;
    }
}
