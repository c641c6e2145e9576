using Stage.Resources;

namespace Stage.Vector;

/// <summary>Draws vector pictures into textures; the engine core has none of its own, so a host plugs one in.</summary>
public interface IVectorRasterizer
{
    /// <summary>The picture drawn to fit a texture of the given pixel size, or null (with a log line) when it cannot be drawn.</summary>
    Texture2D? Rasterize(VectorPicture picture, int width, int height);
}
