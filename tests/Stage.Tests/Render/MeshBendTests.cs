/*
 * Checks MeshBend first on single points with arcs worked out by hand, then on a scene whose plane
 * carries two bends. A point d past the line turns through d / radius, which gives the expected
 * positions. The scene test copies the flat vertices before stepping the host, then compares the
 * filter's mesh with that copy.
 */
using Stage.Render;

namespace Stage.Tests.Render;

public class MeshBendTests
{
    [Fact]
    public void Vertices_past_the_line_wrap_round_the_roll_and_those_before_it_stay()
    {
        var bend = new MeshBend { gizmoPosition = new Vector3(1, 0, 0), radius = 2f / MathF.PI, lift = -1f };

        // A quarter turn of a roll of radius r takes an arc of r * pi / 2 = 1 unit of the sheet.
        var quarter = bend.Bend(new Vector3(2, 0.5f, 3));
        Assert.Equal(1 + (2 / MathF.PI), quarter.X, 4);
        Assert.Equal(0.5f - (2 / MathF.PI), quarter.Y, 4);
        Assert.Equal(3, quarter.Z);
        Assert.Equal(new Vector3(0.5f, 0.5f, 3), bend.Bend(new Vector3(0.5f, 0.5f, 3)));

        // A whole turn brings the sheet back to the line; more runs on straight from there.
        var turn = 4f;
        Assert.Equal(1f, bend.Bend(new Vector3(1 + turn, 0, 0)).X, 4);
        Assert.Equal(1.5f, bend.Bend(new Vector3(1 + turn + 0.5f, 0, 0)).X, 4);

        bend.side = -1f;
        // Side -1 rolls the sheet below x = 1 instead: the point at 0 is 1 unit past the line, a
        // quarter turn, so it lands at 1 - radius, while x = 2 now stays put.
        Assert.Equal(1 - (2 / MathF.PI), bend.Bend(new Vector3(0, 0, 0)).X, 4);
        Assert.Equal(new Vector3(2, 0, 0), bend.Bend(new Vector3(2, 0, 0)));
    }

    [Fact]
    public void Two_facing_bends_keep_the_stretch_between_them_flat_and_leave_the_shared_mesh_alone()
    {
        using var host = new HeadlessHost();
        host.LoadScene("Scroll", """
            - name: Sheet
              components:
                - {type: MeshFilter, primitive: Plane}
                - MeshRenderer
                - {type: MeshBend, gizmoPosition: [2, 0, 0], side: 1, radius: 0.5}
                - {type: MeshBend, gizmoPosition: [-2, 0, 0], side: -1, radius: 0.5}
            """);
        var filter = host.Engine.Find("Sheet")!.GetComponent<MeshFilter>()!;
        var flat = Mesh.CreatePrimitive(PrimitiveType.Plane).Vertices.ToArray();
        host.Step();

        var bent = filter.Mesh!.Vertices;
        Assert.Equal(flat.Length, bent.Count);
        for (var i = 0; i < flat.Length; i++)
        {
            if (MathF.Abs(flat[i].X) <= 2)
            {
                Assert.Equal(flat[i], bent[i]);
            }
            else
            {
                // The plane ends at x = 5, 3 units past the line, and a whole turn of radius 0.5
                // takes about 3.14, so no vertex gets back to its flat height and the strict
                // comparison on Y holds.
                Assert.True(MathF.Abs(bent[i].X) < MathF.Abs(flat[i].X) && bent[i].Y > flat[i].Y, $"{flat[i]} -> {bent[i]}");
            }
        }

        Assert.Equal(flat, Mesh.CreatePrimitive(PrimitiveType.Plane).Vertices);
    }
}
