/*
 * Runs one headless frame to check how Scroll turns its position into the places of two mesh bends
 * and of the object itself.
 */
using Veq.Behaviours.Overlay;

namespace Veq.Tests.Overlay;

public class ScrollTests
{
    [Fact]
    public void Moving_pos_sets_the_two_bends_either_side_of_it_and_carries_the_object_along_its_parent_s_x()
    {
        using var host = new HeadlessHost();
        host.Engine.Kinds.RegisterAssembly(typeof(Scroll).Assembly);
        host.LoadScene("Scroll", """
            - name: Sheet
              transform: {position: [9, 2, 3]}
              components:
                - {type: MeshFilter, primitive: Plane}
                - MeshRenderer
                - {type: MeshBend, side: 1}
                - {type: MeshBend, side: -1}
                - {type: Scroll, gap: 0.75, wpos: [10, 0, 0]}
            """);
        var sheet = host.Engine.Find("Sheet")!;
        var scroll = sheet.GetComponent<Scroll>()!;

        scroll.pos = 1.5f;
        host.Step();

        // The bends land at pos + gap = 1.5 + 0.75 = 2.25 and pos - gap = 0.75, side 1 first.
        Assert.Equal([2.25f, 0.75f], scroll.Bends.Select(b => b.gizmoPosition.X));
        // X is wpos.X + pos = 10 + 1.5, replacing the authored 9; Y and Z keep the authored 2 and
        // 3, not the zeros of wpos.
        Assert.Equal(new System.Numerics.Vector3(11.5f, 2, 3), sheet.Transform.LocalPosition);
    }
}
