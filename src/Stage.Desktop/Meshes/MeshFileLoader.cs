/*
 * Turns a mesh file path into managed mesh arrays, choosing the reader by file extension. OBJ text
 * goes to ObjParser; glTF is first checked by GltfCheck, then loaded by Raylib, copied out and
 * unloaded. The readers report bad content by throwing MeshFormatException, and Load turns that or
 * an IOException into a log line and a null result. Both routes end in the same engine-space
 * layout, so callers need not know which format was read.
 */
using System.Numerics;
using Raylib_cs;
using Stage.Logging;

namespace Stage.Desktop.Meshes;

/// <summary>
/// Loads OBJ and glTF (.gltf, .glb) mesh files into <see cref="MeshData"/> in engine space. OBJ is parsed here, so it
/// loads without a window; glTF goes through Raylib's loader, which needs the window's GL context. A missing or
/// broken file is one error line and null.
/// </summary>
public sealed class MeshFileLoader
{
    private readonly Log _log;

    public MeshFileLoader(Log log) => _log = log;

    public MeshData? Load(string path)
    {
        if (!File.Exists(path))
        {
            _log.Error($"Mesh file '{path}' was not found.");
            return null;
        }

        // Lower-cased so that "Bench.OBJ" is matched like "Bench.obj".
        var ext = Path.GetExtension(path).ToLowerInvariant();
        try
        {
            return ext switch
            {
                ".obj" => LoadObj(path),
                ".gltf" or ".glb" => LoadGltf(path),
                _ => throw new MeshFormatException($"'{ext}' is not a mesh format (OBJ, glTF)"),
            };
        }
        catch (MeshFormatException e)
        {
            _log.Error($"{path}: {e.Message}");
        }
        catch (IOException e)
        {
            _log.Error($"{path}: {e.Message}");
        }

        return null;
    }

    private static MeshData LoadObj(string path)
    {
        using var reader = new StreamReader(path);
        return ObjParser.Parse(Path.GetFileNameWithoutExtension(path), reader);
    }

    private static MeshData LoadGltf(string path)
    {
        if (!Raylib.IsWindowReady())
        {
            throw new MeshFormatException("glTF meshes load once the window is open");
        }

        // Must come before LoadModel, whose result would not show that the file was unreadable.
        GltfCheck.ThrowIfBroken(path);
        var model = Raylib.LoadModel(path);
        // Copy moves the data into managed arrays, so the result outlives the model; finally frees
        // the native memory even when Copy throws.
        try
        {
            return Copy(Path.GetFileNameWithoutExtension(path), model);
        }
        finally
        {
            Raylib.UnloadModel(model);
        }
    }

    /// <summary>
    /// Merges the model's meshes into one vertex list and one index list, with one sub-mesh range
    /// per mesh.
    /// </summary>
    private static unsafe MeshData Copy(string name, Model model)
    {
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        var uvs = new List<Vector2>();
        var indices = new List<int>();
        var ranges = new List<SubMeshRange>();
        var allNormals = true;
        var allUvs = true;
        for (var m = 0; m < model.MeshCount; m++)
        {
            var mesh = model.Meshes[m];
            // Indices in a mesh count from its own first vertex, so they are shifted by the
            // vertices already merged: after a mesh of 24 vertices, index 0 of the next becomes
            // 24.
            var baseIndex = positions.Count;
            var start = indices.Count;
            // One mesh without normals or texture coordinates drops them for the whole result,
            // since a partly filled list would no longer line up with the positions.
            allNormals &= mesh.Normals != null;
            allUvs &= mesh.TexCoords != null;
            for (var i = 0; i < mesh.VertexCount; i++)
            {
                positions.Add(SpaceConversion.ToEngine(new Vector3(mesh.Vertices[i * 3], mesh.Vertices[(i * 3) + 1], mesh.Vertices[(i * 3) + 2])));
                if (mesh.Normals != null)
                {
                    normals.Add(SpaceConversion.ToEngine(new Vector3(mesh.Normals[i * 3], mesh.Normals[(i * 3) + 1], mesh.Normals[(i * 3) + 2])));
                }

                if (mesh.TexCoords != null)
                {
                    uvs.Add(SpaceConversion.FlipV(new Vector2(mesh.TexCoords[i * 2], mesh.TexCoords[(i * 2) + 1])));
                }
            }

            var count = mesh.TriangleCount * 3;
            for (var i = 0; i < count; i++)
            {
                // A mesh without an index list stores its vertices in triangle order, so the
                // vertex number itself serves as the index.
                indices.Add(baseIndex + (mesh.Indices != null ? mesh.Indices[i] : i));
            }

            var material = model.MeshMaterial != null ? model.MeshMaterial[m] : 0;
            ranges.Add(new SubMeshRange(start, indices.Count - start, "material" + material));
        }

        if (indices.Count == 0)
        {
            throw new MeshFormatException("no triangles");
        }

        // Winding is reversed because the change from right-handed to left-handed space would
        // otherwise turn the front faces away.
        var result = indices.ToArray();
        SpaceConversion.FlipWinding(result);
        return new MeshData(
            name,
            positions.ToArray(),
            allNormals ? normals.ToArray() : [],
            allUvs ? uvs.ToArray() : [],
            result,
            ranges.ToArray());
    }
}
