using Stage.Render;

namespace Stage.Desktop.Drawing.World;

/// <summary>
/// GPU copies of engine meshes, one per mesh instance however many renderers draw it. A mesh is uploaded when first
/// drawn and again when its <see cref="Mesh.Version"/> moves on; one not drawn for <see cref="ReleaseAfterFrames"/>
/// frames is released, and disposing releases all.
/// </summary>
public sealed class MeshCache : IDisposable
{
    private readonly Dictionary<Mesh, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<Mesh> _stale = new();
    private readonly Dictionary<(PrimitiveType Kind, int Segments), Mesh> _primitives = new();
    private long _frame;

    public MeshCache(int releaseAfterFrames = 120) => ReleaseAfterFrames = Math.Max(1, releaseAfterFrames);

    public int ReleaseAfterFrames { get; }

    /// <summary>Meshes on the GPU now.</summary>
    public int Count => _entries.Count;

    /// <summary>Uploads made so far, first ones and updates.</summary>
    public int Uploads { get; private set; }

    public bool Contains(Mesh mesh) => _entries.ContainsKey(mesh);

    /// <summary>
    /// The mesh to draw for a filter's mesh: every untouched built-in shape of one kind is the same mesh, so it is
    /// uploaded once and its renderers can share a draw. A round shape may be asked for with fewer segments (one small
    /// on screen). A shape changed since it was made draws as itself.
    /// </summary>
    public Mesh Shared(Mesh mesh, PrimitiveType? primitive, int segments = Mesh.DefaultSegments)
    {
        if (primitive is not { } kind)
        {
            return mesh;
        }

        var full = Shape(kind, Mesh.DefaultSegments);
        if (mesh.Version != full.Version || mesh.VertexCount != full.VertexCount)
        {
            return mesh;
        }

        return segments == Mesh.DefaultSegments || !Mesh.IsRound(kind) ? full : Shape(kind, segments);
    }

    private Mesh Shape(PrimitiveType kind, int segments)
    {
        if (!_primitives.TryGetValue((kind, segments), out var shape))
        {
            _primitives[(kind, segments)] = shape = segments == Mesh.DefaultSegments ? Mesh.CreatePrimitive(kind) : Mesh.CreatePrimitive(kind, segments);
        }

        return shape;
    }

    internal GpuMesh Get(Mesh mesh)
    {
        if (_entries.TryGetValue(mesh, out var e))
        {
            if (e.Version != mesh.Version)
            {
                e.Gpu.Dispose();
                e.Gpu = GpuMesh.Upload(mesh);
                e.Version = mesh.Version;
                Uploads++;
            }

            e.LastUsed = _frame;
            return e.Gpu;
        }

        e = new Entry(GpuMesh.Upload(mesh), mesh.Version) { LastUsed = _frame };
        _entries[mesh] = e;
        Uploads++;
        return e.Gpu;
    }

    /// <summary>Ends a frame: releases the meshes that have gone unused too long.</summary>
    public void EndFrame()
    {
        _frame++;
        _stale.Clear();
        foreach (var (mesh, e) in _entries)
        {
            if (_frame - e.LastUsed > ReleaseAfterFrames)
            {
                _stale.Add(mesh);
            }
        }

        foreach (var mesh in _stale)
        {
            _entries[mesh].Gpu.Dispose();
            _entries.Remove(mesh);
        }
    }

    public void Dispose()
    {
        foreach (var e in _entries.Values)
        {
            e.Gpu.Dispose();
        }

        _entries.Clear();
    }

    private sealed class Entry(GpuMesh gpu, int version)
    {
        public GpuMesh Gpu { get; set; } = gpu;

        public int Version { get; set; } = version;

        public long LastUsed { get; set; }
    }
}
