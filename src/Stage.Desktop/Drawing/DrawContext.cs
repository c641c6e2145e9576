using Stage.Desktop.Shaders;
using Stage.Desktop.Textures;

namespace Stage.Desktop.Drawing;

/// <summary>What every pass of a frame shares: the engine, the view size in pixels and the GPU caches.</summary>
public sealed class DrawContext
{
    public DrawContext(Engine engine, TextureCache textures, ShaderLibrary shaders)
    {
        Engine = engine;
        Textures = textures;
        Shaders = shaders;
    }

    public Engine Engine { get; }

    public TextureCache Textures { get; }

    public ShaderLibrary Shaders { get; }

    public int Width { get; internal set; }

    public int Height { get; internal set; }

    /// <summary>Frames drawn before this one.</summary>
    public long Frame { get; internal set; }
}
