using System.Numerics;

namespace Stage.Render;

/// <summary>
/// Triangles to draw: vertex positions with optional normals and texture coordinates (one per vertex), and
/// triangle indices, three per triangle, clockwise when seen from the front (left-handed space). Built from arrays
/// here; file formats build it the same way.
/// </summary>
public sealed class Mesh
{
    /// <summary>The segments round shapes are made with by default.</summary>
    public const int DefaultSegments = PrimitiveMeshes.DefaultSegments;

    private Vector3[] _vertices = [];
    private Vector3[] _normals = [];
    private Vector2[] _uv = [];
    private int[] _triangles = [];

    public Mesh(string name = "Mesh")
    {
        Name = name;
    }

    /// <summary>A mesh from arrays (copied); see <see cref="SetData"/>.</summary>
    public Mesh(string name, Vector3[] vertices, int[] triangles, Vector3[]? normals = null, Vector2[]? uv = null)
        : this(name)
    {
        SetData(vertices, triangles, normals, uv);
    }

    public string Name { get; set; }

    public IReadOnlyList<Vector3> Vertices => _vertices;

    /// <summary>One per vertex, or empty.</summary>
    public IReadOnlyList<Vector3> Normals => _normals;

    /// <summary>One per vertex, or empty. (0, 0) is the texture's bottom-left corner.</summary>
    public IReadOnlyList<Vector2> Uv => _uv;

    public IReadOnlyList<int> Triangles => _triangles;

    public int VertexCount => _vertices.Length;

    /// <summary>The box around the vertices in the mesh's own space.</summary>
    public Bounds Bounds { get; private set; }

    /// <summary>Bumped on every change, so a renderer can keep its uploaded copy until then.</summary>
    public int Version { get; private set; }

    /// <summary>
    /// Replaces the whole mesh. Normals and texture coordinates are empty or one per vertex; triangle indices come
    /// in threes and point at vertices. Bounds are recomputed.
    /// </summary>
    public void SetData(Vector3[] vertices, int[] triangles, Vector3[]? normals = null, Vector2[]? uv = null)
    {
        ArgumentNullException.ThrowIfNull(vertices);
        ArgumentNullException.ThrowIfNull(triangles);
        normals ??= [];
        uv ??= [];
        if (normals.Length != 0 && normals.Length != vertices.Length)
        {
            throw new ArgumentException($"{normals.Length} normals for {vertices.Length} vertices.", nameof(normals));
        }

        if (uv.Length != 0 && uv.Length != vertices.Length)
        {
            throw new ArgumentException($"{uv.Length} texture coordinates for {vertices.Length} vertices.", nameof(uv));
        }

        if (triangles.Length % 3 != 0)
        {
            throw new ArgumentException($"{triangles.Length} triangle indices is not a multiple of three.", nameof(triangles));
        }

        foreach (var i in triangles)
        {
            if ((uint)i >= (uint)vertices.Length)
            {
                throw new ArgumentException($"Triangle index {i} is outside the {vertices.Length} vertices.", nameof(triangles));
            }
        }

        _vertices = [.. vertices];
        _triangles = [.. triangles];
        _normals = [.. normals];
        _uv = [.. uv];
        RecalculateBounds();
    }

    public void RecalculateBounds()
    {
        if (_vertices.Length == 0)
        {
            Bounds = default;
        }
        else
        {
            var min = _vertices[0];
            var max = min;
            foreach (var v in _vertices)
            {
                min = Vector3.Min(min, v);
                max = Vector3.Max(max, v);
            }

            Bounds = Bounds.FromMinMax(min, max);
        }

        Version++;
    }

    /// <summary>Smooth normals from the triangles: each vertex gets the area-weighted mean of its faces' normals.</summary>
    public void RecalculateNormals()
    {
        var sums = new Vector3[_vertices.Length];
        for (var t = 0; t < _triangles.Length; t += 3)
        {
            var (a, b, c) = (_triangles[t], _triangles[t + 1], _triangles[t + 2]);
            var n = Vector3.Cross(_vertices[b] - _vertices[a], _vertices[c] - _vertices[a]);
            sums[a] += n;
            sums[b] += n;
            sums[c] += n;
        }

        _normals = [.. sums.Select(n => n.LengthSquared() > 0f ? Vector3.Normalize(n) : Vector3.Zero)];
        Version++;
    }

    /// <summary>A new mesh of a built-in shape; see <see cref="PrimitiveType"/> for sizes.</summary>
    public static Mesh CreatePrimitive(PrimitiveType type) => type switch
    {
        PrimitiveType.Cube => PrimitiveMeshes.Cube(),
        PrimitiveType.Sphere => PrimitiveMeshes.Sphere(),
        PrimitiveType.Plane => PrimitiveMeshes.Plane(),
        PrimitiveType.Quad => PrimitiveMeshes.Quad(),
        PrimitiveType.Cylinder => PrimitiveMeshes.Cylinder(),
        _ => throw new ArgumentOutOfRangeException(nameof(type), type, "Not a primitive shape."),
    };

    /// <summary>
    /// A built-in shape with <paramref name="segments"/> around its round part instead of the default 24 (the sphere
    /// with two thirds as many rings); the same size, texture layout and winding. Shapes that are not round are as
    /// <see cref="CreatePrimitive(PrimitiveType)"/> makes them.
    /// </summary>
    public static Mesh CreatePrimitive(PrimitiveType type, int segments) => type switch
    {
        PrimitiveType.Sphere => PrimitiveMeshes.Sphere(segments),
        PrimitiveType.Cylinder => PrimitiveMeshes.Cylinder(segments),
        _ => CreatePrimitive(type),
    };

    /// <summary>True for the shapes made with segments around: the sphere and the cylinder.</summary>
    public static bool IsRound(PrimitiveType type) => type is PrimitiveType.Sphere or PrimitiveType.Cylinder;

    public override string ToString() => $"{Name} ({_vertices.Length} vertices, {_triangles.Length / 3} triangles)";
}
