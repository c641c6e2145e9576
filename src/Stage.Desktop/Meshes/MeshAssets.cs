using Stage.Render;

namespace Stage.Desktop.Meshes;

/// <summary>
/// Mesh files as engine resources: a scene's <c>mesh: {asset: Models/Bench}</c> finds Models/Bench.obj, .gltf or
/// .glb. OBJ decodes without a window; glTF needs the window's GL context and says so in its error line otherwise.
/// </summary>
public static class MeshAssets
{
    public static readonly string[] Extensions = [".obj", ".gltf", ".glb"];

    public static void Register(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var loader = new MeshFileLoader(engine.Log);
        engine.Resources.RegisterKind(typeof(Mesh), Extensions, (name, file) => loader.Load(file) is { } data ? ToMesh(data, name) : null);
    }

    /// <summary>The engine mesh of loaded mesh data (both in engine space). Sub-mesh runs are drawn as one mesh.</summary>
    public static Mesh ToMesh(MeshData data, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(data);
        return new Mesh(
            name ?? data.Name,
            data.Positions,
            data.Indices,
            data.Normals.Length == data.Positions.Length ? data.Normals : null,
            data.Uvs.Length == data.Positions.Length ? data.Uvs : null);
    }
}
