/*
 * Checks the rotation conventions and the hierarchy behaviour of transforms. The Euler tests work
 * on bare quaternions, while the others build objects in a headless host, either directly or from
 * a small scene. Computed vectors are mostly compared through Near, because rotations leave
 * rounding errors; rotations are compared by the size of their dot product.
 */
namespace Stage.Tests;

public class TransformTests
{
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// The first three rows turn about one axis each. The fourth fixes the order: the X turn takes
    /// +Y to +Z, then the Y turn takes +Z to +X. In the opposite order the result would be +Z.
    /// </summary>
    [Theory]
    [InlineData(0, 90, 0, 0, 0, 1, 1, 0, 0)]
    [InlineData(90, 0, 0, 0, 0, 1, 0, -1, 0)]
    [InlineData(0, 0, 90, 1, 0, 0, 0, 1, 0)]
    [InlineData(90, 90, 0, 0, 1, 0, 1, 0, 0)]
    public void Euler_angles_turn_vectors_Z_then_X_then_Y(float x, float y, float z, float vx, float vy, float vz, float ex, float ey, float ez)
    {
        var q = Euler.ToQuaternion(x, y, z);
        Near(new Vector3(ex, ey, ez), Vector3.Transform(new Vector3(vx, vy, vz), q));
    }

    /// <summary>
    /// Compares rotations and not angles, since several angle triples can name one rotation. The
    /// dot product is taken without its sign because q and -q turn vectors alike. The row with X at
    /// 90 is the gimbal case, where the Y and Z turns share an axis.
    /// </summary>
    [Theory]
    [InlineData(10, 20, 30)]
    [InlineData(350, 0, 45)]
    [InlineData(45, 200, 300)]
    [InlineData(90, 30, 0)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        var back = Euler.FromQuaternion(Euler.ToQuaternion(x, y, z));
        var again = Euler.ToQuaternion(back);
        Assert.True(MathF.Abs(Quaternion.Dot(again, Euler.ToQuaternion(x, y, z))) > 0.99999f, $"{back}");
    }

    [Fact]
    public void Reparenting_keeps_world_placement_or_local_values()
    {
        using var host = Hosts.Create();
        var e = host.Engine;
        var a = new SceneObject(e, "A");
        a.Transform.Position = new Vector3(1, 2, 3);
        a.Transform.EulerAngles = new Vector3(0, 90, 0);
        a.Transform.LocalScale = new Vector3(2, 2, 2);
        var b = new SceneObject(e, "B");
        b.Transform.Position = new Vector3(-4, 0, 5);
        b.Transform.EulerAngles = new Vector3(10, 20, 30);
        b.Transform.LocalScale = new Vector3(1, 3, 1);
        var (pos, rot, scale) = (b.Transform.Position, b.Transform.Rotation, b.Transform.LossyScale);

        // By default the world placement stays and the local values are recomputed. A's scale is
        // uniform on purpose of the check: under an uneven one, B's turned axes would shear and
        // its world scale could not be matched exactly.
        b.Transform.SetParent(a.Transform);
        Near(pos, b.Transform.Position);
        Assert.True(MathF.Abs(Quaternion.Dot(rot, b.Transform.Rotation)) > 0.99999f);
        Near(scale, b.Transform.LossyScale);

        var c = new SceneObject(e, "C");
        c.Transform.LocalPosition = new Vector3(1, 0, 0);
        c.Transform.SetParent(a.Transform, worldPositionStays: false);
        Assert.Equal(new Vector3(1, 0, 0), c.Transform.LocalPosition);
        // The local (1, 0, 0) is doubled by A's scale to (2, 0, 0), turned by 90 degrees about Y
        // to (0, 0, -2) and moved by (1, 2, 3), which gives (1, 2, 1).
        Near(new Vector3(1, 2, 1), c.Transform.Position);
        Near(new Vector3(1, 0, 0), c.Transform.Forward);
        Near(new Vector3(1, 0, 0), a.Transform.Forward);
        Near(new Vector3(0, 0, -1), a.Transform.Right);
        Near(Vector3.UnitY, a.Transform.Up);
    }

    [Fact]
    public void LookAt_turns_forward_toward_the_point_and_ignores_its_own_position()
    {
        using var host = Hosts.Create();
        var t = new SceneObject(host.Engine, "Looker").Transform;
        t.Position = new Vector3(1, 2, 3);

        t.LookAt(new Vector3(11, 2, 3));
        Near(Vector3.UnitX, t.Forward);
        Near(Vector3.UnitY, t.Up);

        t.LookAt(new Vector3(1, 12, 13));
        Near(Vector3.Normalize(new Vector3(0, 1, 1)), t.Forward);

        var before = t.Rotation;
        // The direction to its own position has zero length and cannot be normalized, so the
        // rotation must stay exactly as it was.
        t.LookAt(t.Position);
        Assert.Equal(before, t.Rotation);
    }

    [Fact]
    public void A_world_direction_goes_to_local_axes_and_back_whatever_the_scale()
    {
        using var host = Hosts.Create();
        var parent = new SceneObject(host.Engine, "Parent").Transform;
        parent.EulerAngles = new Vector3(0, 90, 0);
        parent.LocalScale = new Vector3(2, 3, 4);
        var child = new SceneObject(host.Engine, "Child", parent).Transform;
        child.LocalEulerAngles = new Vector3(30, 0, 0);

        // The parent turns local Z to world X, so the inverse takes X back to Z. Unit results show
        // that the scale (2, 3, 4) is left out; the round trip below could not show it, as a scale
        // applied and then undone would cancel.
        Near(Vector3.UnitZ, parent.InverseTransformDirection(Vector3.UnitX));
        Near(-Vector3.UnitX, parent.InverseTransformDirection(Vector3.UnitZ));
        var world = new Vector3(0.3f, -1.2f, 2.5f);
        Near(world, child.TransformDirection(child.InverseTransformDirection(world)));
        Near(Vector3.UnitZ, child.InverseTransformDirection(child.Forward));
    }

    [Fact]
    public void A_child_moved_to_the_front_or_the_back_of_its_siblings_keeps_the_others_in_order()
    {
        using var host = Hosts.Create();
        host.LoadScene("S", "- name: Root\n  children: [{name: A}, {name: B}, {name: C}]");
        var root = host.Engine.Find("Root")!.Transform;
        string Order() => string.Join(" ", Enumerable.Range(0, root.ChildCount).Select(i => root.GetChild(i).SceneObject.Name));

        // Each move starts from the order the one before it left, so the steps cannot be swapped.
        root.Find("C")!.SetAsFirstSibling();
        Assert.Equal("C A B", Order());
        root.Find("C")!.SetAsLastSibling();
        Assert.Equal("A B C", Order());
        root.Find("A")!.SetAsLastSibling();
        Assert.Equal("B C A", Order());
        Assert.Equal(2, root.Find("A")!.GetSiblingIndex());
    }

    [Fact]
    public void Hierarchy_queries_and_cycles()
    {
        using var host = Hosts.Create();
        host.LoadScene("S", "- name: Root\n  children:\n    - name: A\n      children: [{name: Deep}]\n    - name: B");
        var root = host.Engine.Find("Root")!.Transform;

        Assert.Equal(2, root.ChildCount);
        Assert.Equal("B", root.GetChild(1).SceneObject.Name);
        Assert.Equal("Deep", root.Find("A/Deep")!.SceneObject.Name);
        Assert.Equal(1, root.Find("B")!.GetSiblingIndex());
        Assert.Same(root, root.Find("A/Deep")!.Root);

        // Putting Root under its own grandchild would close a loop that a climb through Parent
        // could not leave. The call is refused with one logged error and Root keeps its null
        // parent.
        root.SetParent(root.Find("A/Deep"));
        Assert.Null(root.Parent);
        Assert.Single(host.Errors());
    }

    [Fact]
    public void Component_queries_honour_inactive_objects()
    {
        using var host = Hosts.Create();
        host.LoadScene("S", """
            - name: P
              components: [Quiet]
              children:
                - name: Off
                  active: false
                  components: [Recorder]
                - name: On
                  children: [{name: Leaf, components: [Recorder]}]
            """);
        var p = host.Engine.Find("P")!;
        var leaf = host.Engine.Find("P/On/Leaf")!;

        // Off comes before On in the hierarchy, so the plain search gives Leaf's recorder only
        // because it skips inactive objects. With includeInactive the same search gives Off's
        // recorder.
        Assert.Same(leaf.GetComponent<Recorder>(), p.GetComponentInChildren<Recorder>());
        Assert.Same(p.Transform.GetChild(0).SceneObject.GetComponent<Recorder>(), p.GetComponentInChildren<Recorder>(includeInactive: true));
        Assert.Single(p.GetComponentsInChildren<Recorder>());
        Assert.Equal(2, p.GetComponentsInChildren<Recorder>(true).Length);
        Assert.Same(p.GetComponent<Quiet>(), leaf.GetComponentInParent<Quiet>());
        Assert.Same(leaf.GetComponent<Recorder>(), host.Engine.FindObjectOfType<Recorder>());
    }
}
