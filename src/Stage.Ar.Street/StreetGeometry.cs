using System.Numerics;
using Stage.Core;
using Stage.Render;
using Stage.Resources;

namespace Stage.Ar.Street;

/// <summary>
/// The street's plain-coloured boxes gathered into one mesh per group, all sharing one palette texture (a texel
/// per colour, sampled at its centre), so the whole street draws in a few calls rather than one per box.
/// </summary>
internal sealed class StreetGeometry
{
    private const int PaletteWidth = 16;

    private static readonly Mesh Cube = Mesh.CreatePrimitive(PrimitiveType.Cube);

    private readonly List<(string Name, List<Box> Boxes)> _groups = new();
    private readonly Dictionary<(byte R, byte G, byte B), int> _colours = new();
    private readonly List<Color> _palette = new();

    /// <summary>Boxes added so far, in all groups.</summary>
    public int Count { get; private set; }

    /// <summary>An axis-aligned box of one colour (opaque) in a named group.</summary>
    public void Add(string group, Vector3 centre, Vector3 size, Color colour)
    {
        var key = (Byte(colour.r), Byte(colour.g), Byte(colour.b));
        if (!_colours.TryGetValue(key, out var index))
        {
            index = _palette.Count;
            _colours[key] = index;
            _palette.Add(colour with { a = 1f });
        }

        var boxes = _groups.Find(g => g.Name == group).Boxes;
        if (boxes is null)
        {
            boxes = new List<Box>();
            _groups.Add((group, boxes));
        }

        boxes.Add(new Box(centre, size, index));
        Count++;
    }

    /// <summary>The palette texture and each group's mesh, in the order the groups were first used.</summary>
    public (Texture2D Palette, IReadOnlyList<(string Name, Mesh Mesh)> Meshes) Build()
    {
        var height = Math.Max(1, (_palette.Count + PaletteWidth - 1) / PaletteWidth);
        var palette = new Texture2D(PaletteWidth, height)
        {
            Name = "Street palette",
            FilterMode = FilterMode.Point,
            WrapMode = TextureWrapMode.Clamp,
        };
        for (var i = 0; i < _palette.Count; i++)
        {
            palette.SetPixel(i % PaletteWidth, i / PaletteWidth, _palette[i]);
        }

        palette.Apply();
        var meshes = _groups.Select(g => (g.Name, Merge(g.Name, g.Boxes, height))).ToList();
        return (palette, meshes);
    }

    private static Mesh Merge(string name, List<Box> boxes, int paletteHeight)
    {
        var corners = Cube.Vertices;
        var normals = Cube.Normals;
        var triangles = Cube.Triangles;
        var v = new Vector3[boxes.Count * corners.Count];
        var n = new Vector3[v.Length];
        var uv = new Vector2[v.Length];
        var t = new int[boxes.Count * triangles.Count];
        for (var b = 0; b < boxes.Count; b++)
        {
            var box = boxes[b];

            // Texture rows run from the top, mesh coordinates from the bottom.
            var texel = new Vector2(
                ((box.Colour % PaletteWidth) + 0.5f) / PaletteWidth,
                1f - (((box.Colour / PaletteWidth) + 0.5f) / paletteHeight));
            var first = b * corners.Count;
            for (var i = 0; i < corners.Count; i++)
            {
                v[first + i] = box.Centre + (corners[i] * box.Size);
                n[first + i] = normals.Count > 0 ? normals[i] : Vector3.Zero;
                uv[first + i] = texel;
            }

            for (var i = 0; i < triangles.Count; i++)
            {
                t[(b * triangles.Count) + i] = first + triangles[i];
            }
        }

        return new Mesh(name, v, t, normals.Count > 0 ? n : null, uv);
    }

    private static byte Byte(float channel) => (byte)Math.Clamp((int)MathF.Round(channel * 255f), 0, 255);

    private readonly record struct Box(Vector3 Centre, Vector3 Size, int Colour);
}
