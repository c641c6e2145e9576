using Stage.Resources;

namespace Stage.Ar.Street.Tests;

/// <summary>The street's boxes merged into one mesh per group over a shared palette.</summary>
public class StreetGeometryTests
{
    [Fact]
    public void Each_group_is_one_mesh_whose_boxes_keep_their_place_and_sample_their_own_colour()
    {
        var red = new Color(0.9f, 0.1f, 0.1f);
        var glass = new Color(0.16f, 0.22f, 0.30f);
        var boxes = new (string Group, Vector3 Centre, Vector3 Size, Color Colour)[]
        {
            ("Walls", new Vector3(-6f, 4f, 10f), new Vector3(6f, 8f, 5f), red),
            ("Windows", new Vector3(-3f, 2f, 9f), new Vector3(0.03f, 1.5f, 1.1f), glass),
            ("Walls", new Vector3(6f, 5f, 3f), new Vector3(6f, 10f, 7f), new Color(0.5f, 0.6f, 0.7f)),
            ("Windows", new Vector3(-3f, 2f, 12f), new Vector3(0.03f, 1.5f, 1.1f), glass),
        };

        // More colours than one palette row holds, so rows and the flip of v are exercised too.
        var geometry = new StreetGeometry();
        foreach (var b in boxes)
        {
            geometry.Add(b.Group, b.Centre, b.Size, b.Colour);
        }

        var extra = Enumerable.Range(0, 20).Select(i => new Color(i / 40f, 0.5f, 1f - (i / 40f))).ToArray();
        foreach (var (c, i) in extra.Select((c, i) => (c, i)))
        {
            geometry.Add("Extra", new Vector3(i, 0f, 0f), Vector3.One, c);
        }

        var (palette, meshes) = geometry.Build();

        Assert.Equal(["Walls", "Windows", "Extra"], meshes.Select(m => m.Name));
        Assert.Equal(FilterMode.Point, palette.FilterMode);
        var all = boxes.Concat(extra.Select((c, i) => ("Extra", new Vector3(i, 0f, 0f), Vector3.One, c))).ToList();
        foreach (var (name, mesh) in meshes)
        {
            var mine = all.Where(b => b.Item1 == name).ToList();
            var perBox = mesh.VertexCount / mine.Count;
            Assert.Equal(mine.Count * perBox, mesh.VertexCount);
            Assert.Equal(0, mesh.Triangles.Count % 3);
            for (var b = 0; b < mine.Count; b++)
            {
                var (_, centre, size, colour) = mine[b];
                var vertices = Enumerable.Range(b * perBox, perBox).ToList();

                // The box's corners span exactly its size round its centre.
                var min = vertices.Select(i => mesh.Vertices[i]).Aggregate(Vector3.Min);
                var max = vertices.Select(i => mesh.Vertices[i]).Aggregate(Vector3.Max);
                Assert.True(Vector3.Distance(centre - (size * 0.5f), min) < 1e-4f && Vector3.Distance(centre + (size * 0.5f), max) < 1e-4f, $"{name} box {b}: {min}..{max}");

                // Every vertex samples its colour's texel (v runs up from the bottom row).
                foreach (var i in vertices)
                {
                    var uv = mesh.Uv[i];
                    var texel = palette.GetPixel((int)(uv.X * palette.Width), (int)((1f - uv.Y) * palette.Height));
                    Assert.True(Math.Abs(texel.r - colour.r) < 0.01f && Math.Abs(texel.g - colour.g) < 0.01f && Math.Abs(texel.b - colour.b) < 0.01f, $"{name} box {b}: {texel} for {colour}");
                }
            }
        }

        // One texel per distinct colour: the glass of both windows shares one.
        var distinct = all.Select(b => b.Item4).Distinct().Count();
        Assert.Equal(23, distinct);
        Assert.True(palette.Width * palette.Height >= distinct && palette.Width * (palette.Height - 1) < distinct);
    }
}
