using System.Numerics;

namespace Stage.Render;

/// <summary>Builds the built-in shapes. Front faces wind clockwise, so cross(b - a, c - a) points outwards.</summary>
internal static class PrimitiveMeshes
{
    /// <summary>Segments around the round shapes as made by default.</summary>
    public const int DefaultSegments = 24;

    /// <summary>The fewest segments a round shape is made with.</summary>
    public const int FewestSegments = 6;

    public static Mesh Cube()
    {
        var b = new Builder();
        foreach (var n in new[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ })
        {
            var up = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitZ : Vector3.UnitY;
            b.Grid(n * 0.5f, n, up, 1f, 1);
        }

        return b.Build("Cube");
    }

    /// <summary>10 by 10 in XZ, facing up, 10 cells a side.</summary>
    public static Mesh Plane()
    {
        var b = new Builder();
        b.Grid(Vector3.Zero, Vector3.UnitY, Vector3.UnitZ, 10f, 10);
        return b.Build("Plane");
    }

    /// <summary>1 by 1 in XY, facing -Z (towards a camera that looks along +Z).</summary>
    public static Mesh Quad()
    {
        var b = new Builder();
        b.Grid(Vector3.Zero, -Vector3.UnitZ, Vector3.UnitY, 1f, 1);
        return b.Build("Quad");
    }

    /// <summary>
    /// Diameter 1, latitude rings from the top pole down: about two thirds as many as segments around (16 for the
    /// default 24), and always an even number, so one runs round the equator and the sphere keeps its full width.
    /// </summary>
    public static Mesh Sphere(int segments = DefaultSegments)
    {
        var b = new Builder();
        segments = Math.Max(FewestSegments, segments);
        var rings = 2 * Math.Max(2, (int)MathF.Round(segments / 3f));
        const float r = 0.5f;
        for (var i = 0; i <= rings; i++)
        {
            var theta = MathF.PI * i / rings;
            for (var j = 0; j <= segments; j++)
            {
                var phi = 2f * MathF.PI * j / segments;
                var n = new Vector3(MathF.Sin(theta) * MathF.Cos(phi), MathF.Cos(theta), MathF.Sin(theta) * MathF.Sin(phi));
                b.Vertex(n * r, n, new Vector2((float)j / segments, 1f - ((float)i / rings)));
            }
        }

        var row = segments + 1;
        for (var i = 0; i < rings; i++)
        {
            for (var j = 0; j < segments; j++)
            {
                int upper = (i * row) + j, lower = upper + row;

                // The pole rows would give triangles of no area.
                if (i < rings - 1)
                {
                    b.Triangle(lower, upper, lower + 1);
                }

                if (i > 0)
                {
                    b.Triangle(upper, upper + 1, lower + 1);
                }
            }
        }

        return b.Build("Sphere");
    }

    /// <summary>Height 2 along Y, diameter 1, with caps.</summary>
    public static Mesh Cylinder(int segments = DefaultSegments)
    {
        var b = new Builder();
        segments = Math.Max(FewestSegments, segments);
        const float r = 0.5f;
        for (var j = 0; j <= segments; j++)
        {
            var phi = 2f * MathF.PI * j / segments;
            var n = new Vector3(MathF.Cos(phi), 0f, MathF.Sin(phi));
            var u = (float)j / segments;
            b.Vertex((n * r) - Vector3.UnitY, n, new Vector2(u, 0f));
            b.Vertex((n * r) + Vector3.UnitY, n, new Vector2(u, 1f));
        }

        for (var j = 0; j < segments; j++)
        {
            int bottom = 2 * j, top = bottom + 1;
            b.Triangle(bottom, top, bottom + 2);
            b.Triangle(top, top + 2, bottom + 2);
        }

        Cap(b, 1f, segments);
        Cap(b, -1f, segments);
        return b.Build("Cylinder");
    }

    private static void Cap(Builder b, float y, int segments)
    {
        var normal = new Vector3(0f, y, 0f);
        var center = b.Vertex(normal, normal, new Vector2(0.5f, 0.5f));
        for (var j = 0; j <= segments; j++)
        {
            var phi = 2f * MathF.PI * j / segments;
            var (cos, sin) = (MathF.Cos(phi), MathF.Sin(phi));
            b.Vertex(new Vector3(cos * 0.5f, y, sin * 0.5f), normal, new Vector2(0.5f + (cos * 0.5f), 0.5f + (sin * 0.5f)));
        }

        for (var j = 0; j < segments; j++)
        {
            int a = center + 1 + j, c = a + 1;
            if (y > 0f)
            {
                b.Triangle(center, c, a);
            }
            else
            {
                b.Triangle(center, a, c);
            }
        }
    }

    private sealed class Builder
    {
        private readonly List<Vector3> _positions = new();
        private readonly List<Vector3> _normals = new();
        private readonly List<Vector2> _uv = new();
        private readonly List<int> _triangles = new();

        public int Vertex(Vector3 position, Vector3 normal, Vector2 uv)
        {
            _positions.Add(position);
            _normals.Add(normal);
            _uv.Add(uv);
            return _positions.Count - 1;
        }

        public void Triangle(int a, int b, int c) => _triangles.AddRange([a, b, c]);

        /// <summary>A square of cells facing <paramref name="normal"/>, seen with <paramref name="up"/> pointing up.</summary>
        public void Grid(Vector3 center, Vector3 normal, Vector3 up, float size, int cells)
        {
            // With right = normal x up, cross(up, right) is the normal, which makes (BL, TL, TR) clockwise from the front.
            var right = Vector3.Cross(normal, up);
            var first = _positions.Count;
            for (var j = 0; j <= cells; j++)
            {
                for (var i = 0; i <= cells; i++)
                {
                    var (u, v) = ((float)i / cells, (float)j / cells);
                    Vertex(center + (right * ((u - 0.5f) * size)) + (up * ((v - 0.5f) * size)), normal, new Vector2(u, v));
                }
            }

            var row = cells + 1;
            for (var j = 0; j < cells; j++)
            {
                for (var i = 0; i < cells; i++)
                {
                    var bl = first + (j * row) + i;
                    int br = bl + 1, tl = bl + row, tr = tl + 1;
                    Triangle(bl, tl, tr);
                    Triangle(bl, tr, br);
                }
            }
        }

        public Mesh Build(string name) => new(name, [.. _positions], [.. _triangles], [.. _normals], [.. _uv]);
    }
}
