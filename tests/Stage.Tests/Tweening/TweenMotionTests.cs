/*
 * Runs tweens on a headless host and checks where they have brought an object or material at
 * chosen moments. Each test builds a world, sets a start state, starts a tween and advances the
 * host's clock, usually to the halfway point and then to the end. Several tests change the object
 * between the two steps, to prove that a tween for one component or channel writes only its own
 * part and keeps what others have set meanwhile.
 */
using Stage.Render;
using Stage.Tweening;

namespace Stage.Tests.Tweening;

public class TweenMotionTests
{
    /// <summary>
    /// Gives a fresh host and an unparented object at the origin. The caller owns the host, so each
    /// test puts it in a using variable of its own.
    /// </summary>
    private static (HeadlessHost Host, SceneObject Obj) World()
    {
        var host = Hosts.Create();
        return (host, new SceneObject(host.Engine, "Box"));
    }

    /// <summary>
    /// The turn takes the shorter way round: 350 to 10 rises 20 degrees through 0, 0 to 270 goes
    /// back 90 through 315, and 30 to -90 goes back 120 to reach 330 halfway. 0 to 360 doesn't move
    /// at all.
    /// </summary>
    [Theory]
    [InlineData(0, 360, 0)]
    [InlineData(90, 450, 90)]
    [InlineData(350, 10, 0)]
    [InlineData(10, 350, 0)]
    [InlineData(30, -90, 330)]
    [InlineData(0, 270, 315)]
    public void Each_angle_travels_to_its_nearest_equivalent(float startY, float targetY, float midwayY)
    {
        var (host, box) = World();
        using var _ = host;
        box.Transform.EulerAngles = new Vector3(10, startY, 0);
        host.Engine.Tweens.RotateTo(box, new Vector3(10, targetY, 0), 1f);

        host.Advance(0.5);
        Near.Angles(new Vector3(10, midwayY, 0), box.Transform.EulerAngles);
        host.Advance(0.5);
        Near.Angles(new Vector3(10, targetY, 0), box.Transform.EulerAngles);
    }

    [Theory]
    [InlineData(true, 180)]
    [InlineData(false, 90)]
    public void Rotation_targets_local_or_world_angles(bool local, float worldY)
    {
        var (host, box) = World();
        using var _ = host;
        var parent = new SceneObject(host.Engine, "Parent");
        parent.Transform.EulerAngles = new Vector3(0, 90, 0);
        // Without keeping its world pose, the box holds local angle 0 under a parent turned by 90.
        // A local target of 90 thus ends at 180 in the world, a world target at 90.
        box.Transform.SetParent(parent.Transform, worldPositionStays: false);

        host.Engine.Tweens.RotateTo(box, new Vector3(0, 90, 0), 1f, local);
        host.Advance(1);

        Near.Angles(new Vector3(0, worldY, 0), box.Transform.EulerAngles);
    }

    [Fact]
    public void One_world_angle_turns_and_keeps_the_other_two_as_they_are_at_each_step()
    {
        var (host, box) = World();
        using var _ = host;
        box.Transform.EulerAngles = new Vector3(20, 30, 0);
        host.Engine.Tweens.RotateAngleTo(box, TweenAxis.Y, 90f, 1f);

        host.Advance(0.5);
        Near.Angles(new Vector3(20, 60, 0), box.Transform.EulerAngles);

        // Something else tilts it meanwhile; the tween goes on from the tilt instead of undoing it.
        box.Transform.EulerAngles = box.Transform.EulerAngles with { X = 40 };
        host.Advance(0.5);
        Near.Angles(new Vector3(40, 90, 0), box.Transform.EulerAngles);
    }

    /// <summary>
    /// The box is turned 90 about Y, so its forward is world X. About its own Z, forward stays and
    /// up swings from Y to Z. About world Z, forward goes from X to Y and up from Y to -X.
    /// </summary>
    [Theory]
    [InlineData(true, 0, 0, 1, 1, 0, 0)]
    [InlineData(false, -1, 0, 0, 0, 1, 0)]
    public void Turning_about_an_axis_happens_in_place(bool local, float upX, float upY, float upZ, float fwdX, float fwdY, float fwdZ)
    {
        var (host, box) = World();
        using var _ = host;
        var parent = new SceneObject(host.Engine, "Parent");
        // The parent's offset makes local and world position differ, so a turn that circled some
        // other point would show up as a changed local position.
        parent.Transform.Position = new Vector3(5, 0, 0);
        box.Transform.SetParent(parent.Transform);
        box.Transform.Position = new Vector3(1, 2, 3);
        box.Transform.EulerAngles = new Vector3(0, 90, 0);
        var localPosition = box.Transform.LocalPosition;

        // About Z: in the object's own axes that is its forward, which points along world X here.
        host.Engine.Tweens.TurnBy(box, Vector3.UnitZ, 90f, 1f, local);
        host.Advance(0.5);
        Assert.Equal(localPosition, box.Transform.LocalPosition);
        host.Advance(0.5);

        Near.Equal(new Vector3(upX, upY, upZ), box.Transform.Up);
        Near.Equal(new Vector3(fwdX, fwdY, fwdZ), box.Transform.Forward);
        Assert.Equal(localPosition, box.Transform.LocalPosition);
    }

    [Fact]
    public void An_endless_spin_loops_from_its_start_rotation()
    {
        var (host, box) = World();
        using var _ = host;
        box.Transform.EulerAngles = new Vector3(0, 90, 0);
        // 360 degrees in 4 seconds is 90 per second. After 5 seconds the second loop is a quarter
        // through and up points along Z; after 8 two loops are complete and up is Y again.
        var tween = host.Engine.Tweens.TurnBy(box, Vector3.UnitZ, 360f, 4f, local: true).SetRepeat(-1);

        host.Advance(5);
        Near.Equal(Vector3.UnitZ, box.Transform.Up);
        host.Advance(3);
        Near.Equal(Vector3.UnitY, box.Transform.Up);
        Assert.True(tween.IsActive);
    }

    [Theory]
    [InlineData(false, TweenAxis.X)]
    [InlineData(true, TweenAxis.Y)]
    [InlineData(false, TweenAxis.Z)]
    [InlineData(true, TweenAxis.X)]
    public void Moving_one_component_leaves_the_others_alone(bool local, TweenAxis axis)
    {
        var (host, box) = World();
        using var _ = host;
        var parent = new SceneObject(host.Engine, "Parent");
        // The parent is only shifted, so world X starts at 11 and local X at 1: halfway to 5 they
        // read 8 and 3.
        parent.Transform.Position = new Vector3(10, 20, 30);
        box.Transform.SetParent(parent.Transform, worldPositionStays: false);
        box.Transform.LocalPosition = new Vector3(1, 2, 3);
        Vector3 Read() => local ? box.Transform.LocalPosition : box.Transform.Position;
        // The axis value is used as a vector index; the two remainders pick the other components,
        // one to be nudged and one left alone.
        var i = (int)axis;
        var other = (i + 1) % 3;
        var untouched = (i + 2) % 3;
        var start = Read();

        host.Engine.Tweens.MoveAxisTo(box, axis, 5f, 1f, local);
        host.Advance(0.5);
        Assert.Equal((start[i] + 5f) / 2f, Read()[i], 1e-3f);

        // This is a copy, so the change counts only once it is assigned back, in the same space
        // that the tween works in.
        var nudged = Read();
        nudged[other] += 7f;
        if (local)
        {
            box.Transform.LocalPosition = nudged;
        }
        else
        {
            box.Transform.Position = nudged;
        }

        host.Advance(0.5);
        Assert.Equal(5f, Read()[i], 1e-4f);
        // The nudge must survive the second half; a tween that wrote back a whole vector saved at
        // its start would undo it.
        Assert.Equal(start[other] + 7f, Read()[other], 1e-4f);
        Assert.Equal(start[untouched], Read()[untouched], 1e-4f);
    }

    [Fact]
    public void Scale_of_one_component_leaves_the_others_alone()
    {
        var (host, box) = World();
        using var _ = host;
        box.Transform.LocalScale = new Vector3(1, 2, 3);
        host.Engine.Tweens.ScaleAxisTo(box, TweenAxis.Z, 6f, 1f);

        host.Advance(0.5);
        // X changes while Z is on its way from 3 to 6; the final scale must hold both.
        box.Transform.LocalScale = box.Transform.LocalScale with { X = 4 };
        host.Advance(0.5);

        Assert.Equal(new Vector3(4, 2, 6), box.Transform.LocalScale);
    }

    [Fact]
    public void A_delayed_endless_pulse_waits_then_repeats_from_its_start_scale()
    {
        var (host, box) = World();
        using var _ = host;
        // Each cycle lasts 0.5 seconds after a wait of 2. This ease is 0.5 at its midpoint, so
        // 0.25 seconds in the scale is 1.1. One cycle later it is 1.1 again, which would fail if
        // the second cycle began from 1.2.
        host.Engine.Tweens.ScaleTo(box, new Vector3(1.2f), 0.5f).SetEase("easeInOutSine").SetRepeat(-1).SetDelay(2f);

        host.Advance(2);
        Near.Equal(Vector3.One, box.Transform.LocalScale);
        host.Advance(0.25);
        Near.Equal(new Vector3(1.1f), box.Transform.LocalScale);
        host.Advance(0.5);
        Near.Equal(new Vector3(1.1f), box.Transform.LocalScale);
        // The endless tween is still counted after its first cycle.
        Assert.Equal(1, host.Engine.Tweens.Count);
    }

    [Fact]
    public void Colour_and_alpha_tweens_work_on_the_renderers_own_material()
    {
        var (host, box) = World();
        using var _ = host;
        var shared = new Material("Shared");
        shared.Color = new Color(1, 0, 0, 1);
        shared.SetColor("_TintColor", new Color(0, 0, 0, 0));
        var renderer = box.AddComponent<PlainRenderer>();
        // The material is handed over as a shared one, so that the last check can tell whether the
        // tweens coloured it or a copy.
        renderer.SharedMaterials = [shared];
        var tweens = host.Engine.Tweens;

        tweens.ColorTo(renderer, new Color(0, 0, 1, 0.5f), 1f);
        // EaseOutBack is 1.0876975 at the midpoint, so green, going from 0 to 1, would pass 1 if
        // it weren't limited.
        tweens.ColorTo(renderer, new Color(1, 1, 1, 1), 1f, "_TintColor").SetEase(EaseType.EaseOutBack);
        // Both tweens were started on the renderer, yet they are found through its object. They
        // run side by side because they name different colour properties.
        Assert.Equal(2, tweens.TweensOf(box).Count);
        host.Advance(0.5);

        var main = renderer.Material!.Color;
        Assert.Equal(0.5f, main.r, 1e-3f);
        Assert.Equal(0.5f, main.b, 1e-3f);
        // Alpha goes from 1 to 0.5, so it is 0.75 halfway.
        Assert.Equal(0.75f, main.a, 1e-3f);

        // Back overshoots past 1 here; a colour channel stops at 1.
        Assert.Equal(1f, renderer.Material!.GetColor("_TintColor").g);
        Assert.Equal(new Color(1, 0, 0, 1), shared.Color);
    }

    [Fact]
    public void An_alpha_fade_keeps_the_colour_as_it_is_at_each_step()
    {
        var (host, box) = World();
        using var _ = host;
        var material = new Material("Glow");
        // The box is passed beside the material because no renderer links the two here.
        host.Engine.Tweens.AlphaTo(box, material, 0f, 1f);

        host.Advance(0.5);
        // The present alpha is put back with the new colour, so only the colour changes from
        // outside; the fade must then end on green with alpha 0.
        material.Color = new Color(0, 1, 0, material.Color.a);
        host.Advance(0.5);

        Assert.Equal(new Color(0, 1, 0, 0), material.Color);
    }

    [Fact]
    public void A_scene_component_names_its_ease_as_content_writes_it()
    {
        using var host = Hosts.Create();
        // Registered before the scene loads, so that its type name can be resolved.
        host.Engine.Kinds.Register<EasedMover>();
        host.LoadScene("S", "- name: Mover\n  components:\n    - {type: EasedMover, ease: easeInQuad, to: [4, 0, 0], seconds: 1}");
        var mover = host.Engine.Find("Mover")!;

        host.Advance(0.5);

        Assert.Equal(EaseType.EaseInQuad, mover.GetComponent<EasedMover>()!.ease);
        // Started in the load frame's start step, it played that frame too: 31 frames in all.
        var t = 31f / 60f;
        // EaseInQuad squares the time: 4 × (31/60)² is about 1.068. With 30 frames it would be
        // 1.0, far outside the tolerance, so the check does notice a single frame.
        Near.Equal(new Vector3(4 * t * t, 0, 0), mover.Transform.Position);
        Assert.Empty(host.Errors());
    }
}
