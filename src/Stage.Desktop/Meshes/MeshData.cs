using System.Numerics;

namespace Stage.Desktop.Meshes;

/// <summary>
/// A mesh as plain arrays in engine space (left-handed, Y up, clockwise front faces, v = 0 at the bottom of the
/// picture). Normals and texture coordinates are empty when the file has none; otherwise they have one entry per
/// position. Sub-meshes split the index list by material; a mesh with one material has one range over all indices.
/// </summary>
public sealed class MeshData
{
    public MeshData(string name, Vector3[] positions, Vector3[] normals, Vector2[] uvs, int[] indices, SubMeshRange[] subMeshes)
    {
        Name = name;
        Positions = positions;
        Normals = normals;
        Uvs = uvs;
        Indices = indices;
        SubMeshes = subMeshes;
    }

    public string Name { get; }

    public Vector3[] Positions { get; }

    public Vector3[] Normals { get; }

    public Vector2[] Uvs { get; }

    public int[] Indices { get; }

    public SubMeshRange[] SubMeshes { get; }

    public int TriangleCount => Indices.Length / 3;
}
