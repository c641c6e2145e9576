/*
 * Turns an engine mesh into one or more Raylib meshes and draws them with whatever program is
 * current. Upload is the way in: it copies and flips the indices, splits the mesh if it is too
 * large, and passes each vertex and index list to AddPart, which fills native memory, uploads it
 * and appends the part. Both draw methods walk that list of parts, and Dispose frees it. A window
 * must be open first, and instance matrices must be uploaded before DrawInstanced.
 */
using System.Numerics;
using Raylib_cs;
using Stage.Desktop.Meshes;

namespace Stage.Desktop.Drawing.World;

using RlMesh = Raylib_cs.Mesh;

/// <summary>
/// An engine mesh on the GPU in Raylib space. GL draws here use 16-bit indices, so a mesh of more vertices is split
/// into parts of at most 65,535 vertices each.
/// </summary>
internal sealed class GpuMesh : IDisposable
{
    private const int MaxPartVertices = ushort.MaxValue;
    private readonly List<RlMesh> _parts = new();

    private GpuMesh()
    {
    }

    /// <summary>Triangles in one draw of the mesh.</summary>
    public int Triangles { get; private set; }

    public static GpuMesh Upload(Stage.Render.Mesh mesh)
    {
        var gpu = new GpuMesh();
        var triangles = new int[mesh.Triangles.Count];
        for (var i = 0; i < triangles.Length; i++)
        {
            triangles[i] = mesh.Triangles[i];
        }

        // Changes the array in place, hence the copy above: the engine mesh keeps its own order.
        SpaceConversion.FlipWinding(triangles);
        if (mesh.VertexCount <= MaxPartVertices)
        {
            // An identity list: part vertex i is mesh vertex i, so the indices pass through
            // unchanged.
            var all = new int[mesh.VertexCount];
            for (var i = 0; i < all.Length; i++)
            {
                all[i] = i;
            }

            gpu.AddPart(mesh, all, triangles);
            return gpu;
        }

        // Greedy split by triangles, each part with its own vertex numbering.
        var map = new Dictionary<int, int>();
        var vertices = new List<int>();
        var local = new List<int>();
        for (var t = 0; t + 2 < triangles.Length; t += 3)
        {
            // Assumes all three corners are new, so a triangle never straddles two parts. At
            // 65,532 vertices one more fits; at 65,533 the part is closed.
            if (vertices.Count + 3 > MaxPartVertices)
            {
                gpu.AddPart(mesh, [.. vertices], [.. local]);
                map.Clear();
                vertices.Clear();
                local.Clear();
            }

            for (var k = 0; k < 3; k++)
            {
                var v = triangles[t + k];
                // Triangles (70000, 5, 9) and (9, 5, 12) give local indices 0, 1, 2, 2, 1, 3 and
                // vertices 70000, 5, 9, 12. A vertex used in two parts is copied into both.
                if (!map.TryGetValue(v, out var li))
                {
                    li = vertices.Count;
                    map[v] = li;
                    vertices.Add(v);
                }

                local.Add(li);
            }
        }

        // The loop closes a part only when the next triangle might not fit, so the last one is
        // added here.
        if (local.Count > 0)
        {
            gpu.AddPart(mesh, [.. vertices], [.. local]);
        }

        return gpu;
    }

    /// <summary>Draws every part with the shader and uniforms already set.</summary>
    public unsafe void Draw()
    {
        foreach (var part in _parts)
        {
            if (Rlgl.EnableVertexArray(part.VaoId))
            {
                // Takes a count of indices, not triangles; null means offset 0 in the vertex
                // array's own index buffer.
                Rlgl.DrawVertexArrayElements(0, part.TriangleCount * 3, null);
                Rlgl.DisableVertexArray();
            }
        }
    }

    /// <summary>Draws every part <paramref name="count"/> times, one per matrix of <paramref name="instances"/> from <paramref name="first"/>.</summary>
    public unsafe void DrawInstanced(InstanceBuffer instances, int location, int first, int count)
    {
        foreach (var part in _parts)
        {
            if (Rlgl.EnableVertexArray(part.VaoId))
            {
                // Attribute pointers belong to the bound vertex array, so each part needs its own
                // attach, and the detach must come before unbinding.
                instances.Attach(location, first);
                Rlgl.DrawVertexArrayElementsInstanced(0, part.TriangleCount * 3, null, count);
                InstanceBuffer.Detach(location);
                Rlgl.DisableVertexArray();
            }
        }
    }

    public void Dispose()
    {
        foreach (var part in _parts)
        {
            // Frees the GPU buffers and the native arrays from AddPart.
            Raylib.UnloadMesh(part);
        }

        _parts.Clear();
    }

    private unsafe void AddPart(Stage.Render.Mesh mesh, int[] vertices, int[] indices)
    {
        if (indices.Length == 0)
        {
            return;
        }

        var n = vertices.Length;
        // UnloadMesh frees these arrays with Raylib's allocator, so they must come from MemAlloc.
        var part = new RlMesh
        {
            VertexCount = n,
            TriangleCount = indices.Length / 3,
            Vertices = (float*)Raylib.MemAlloc((uint)(n * 3 * sizeof(float))),
            Normals = (float*)Raylib.MemAlloc((uint)(n * 3 * sizeof(float))),
            TexCoords = (float*)Raylib.MemAlloc((uint)(n * 2 * sizeof(float))),
            Colors = (byte*)Raylib.MemAlloc((uint)(n * 4)),
            Indices = (ushort*)Raylib.MemAlloc((uint)(indices.Length * sizeof(ushort))),
        };

        var hasNormals = mesh.Normals.Count == mesh.VertexCount;
        var hasUv = mesh.Uv.Count == mesh.VertexCount;
        for (var i = 0; i < n; i++)
        {
            var src = vertices[i];
            var p = SpaceConversion.ToRaylib(mesh.Vertices[src]);
            var nrm = hasNormals ? SpaceConversion.ToRaylib(mesh.Normals[src]) : Vector3.UnitY;

            // Texture rows go to the GPU top row first, so v = 0 (the engine's bottom) is t = 1.
            var uv = hasUv ? SpaceConversion.FlipV(mesh.Uv[src]) : Vector2.Zero;
            part.Vertices[i * 3] = p.X;
            part.Vertices[(i * 3) + 1] = p.Y;
            part.Vertices[(i * 3) + 2] = p.Z;
            part.Normals[i * 3] = nrm.X;
            part.Normals[(i * 3) + 1] = nrm.Y;
            part.Normals[(i * 3) + 2] = nrm.Z;
            part.TexCoords[i * 2] = uv.X;
            part.TexCoords[(i * 2) + 1] = uv.Y;
            part.Colors[i * 4] = part.Colors[(i * 4) + 1] = part.Colors[(i * 4) + 2] = part.Colors[(i * 4) + 3] = 255;
        }

        for (var i = 0; i < indices.Length; i++)
        {
            // Lossless, since a part's highest index is 65,534.
            part.Indices[i] = (ushort)indices[i];
        }

        // Writes the GPU ids into the struct, so the list must take its copy afterwards.
        Raylib.UploadMesh(ref part, false);
        _parts.Add(part);
        Triangles += part.TriangleCount;
    }
}
