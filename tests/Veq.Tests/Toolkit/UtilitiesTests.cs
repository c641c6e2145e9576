/*
 * Runs the Utilities operations against small scenes built in code, then checks scene state and
 * exact log text. Each test creates its own HeadlessHost and adds named objects; Utilities gets
 * names rather than references, so an object must exist before the call that looks it up. Static
 * calls are checked as soon as they return, whereas the alpha fade belongs to a component and
 * needs host.Step or host.Advance to move it along.
 */
using Stage.Animation;
using Stage.Particles;
using Stage.Physics;
using Stage.Render;

namespace Veq.Tests.Toolkit;

public sealed class UtilitiesTests
{
    /// <summary>
    /// Pairs a call with the complete log line it must leave when the name finds nothing. Severity
    /// and prefix differ between operations, so the texts are spelt out in full. A zero-length text
    /// means the operation must stay silent.
    /// </summary>
    public static TheoryData<Action<string>, string> MissingObject => new()
    {
        { n => Utilities.ShowObject(n, false, true), "error: ShowObject: Game Object field is empty!!!" },
        { n => Utilities.EnableCollider(n, true, true), "error: EnableCollider: Game Object field is empty!!!" },
        { n => Utilities.PlayAnimation(n, "Take 001", true, "Once"), "error: PlayAnimation: Game Object field is empty!!!" },
        { n => Utilities.PlayAnimation(n, "Take 001", 2f, false, "Once"), "error: PlayAnimation: Game Object field is empty!!!" },
        { n => Utilities.StopAnimation(n, "Take 001", "Once"), "error: StopAnimation: Game Object field is empty!!!" },
        { n => Utilities.RewindAnimation(n, "Take 001", "Once"), "error: RewindAnimation: Game Object field is empty!!!" },
        { n => Utilities.PlayAudioSource(n, true), "warning: Utilities - PlayAudioSource: Ghost does not have an Audio Source component!!!" },
        { n => Utilities.SetAudioSourceClip(n, null), "warning: Utilities - SetAudioSourceClip: Ghost does not have an Audio Source component!!!" },
        { n => Utilities.RotateAroundAxis(n, Vector3.UnitZ, 360, 4, -1, true), "error: Utilities - Rotate Around Axis: Cannot find Ghost! Make sure Ghost is in the scene or the spelling is correct." },
        { n => Utilities.SetAnimationWrapMode(n, "Loop"), "" },
        { n => Utilities.SetObjectShaderMultiMat(n, "Standard"), "" },
    };

    [Theory]
    [MemberData(nameof(MissingObject))]
    public void Each_checked_operation_reports_a_missing_object_its_own_way(Action<string> call, string line)
    {
        using var host = new HeadlessHost();

        call("Ghost");

        // The whole log is compared, so an extra line fails the row just as a missing one does.
        Assert.Equal(line.Length == 0 ? [] : [line], host.LogLines);
    }

    /// <summary>
    /// Logo exists and has an Animation component, but no clip was added to it. The message about
    /// an empty Game Object field therefore does not prove that the object is missing.
    /// </summary>
    [Fact]
    public void RewindAnimation_counts_a_missing_clip_as_a_missing_object()
    {
        using var host = new HeadlessHost();
        new SceneObject(host.Engine, "Logo").AddComponent<Animation>();

        Utilities.RewindAnimation("Logo", "Take 001", "Once");

        Assert.Equal(["error: RewindAnimation: Game Object field is empty!!!"], host.LogLines);
    }

    [Fact]
    public void Visibility_and_collider_lines_name_the_found_object()
    {
        using var host = new HeadlessHost();
        var panel = new SceneObject(host.Engine, "Panel");
        var own = panel.AddComponent<MeshRenderer>();
        panel.AddComponent<BoxCollider>();
        var child = new SceneObject(host.Engine, "Child", panel.Transform).AddComponent<MeshRenderer>();

        // The second argument picks the children instead of the object itself, and the third is
        // the new enabled state.
        Utilities.EnableObject("Panel", false, false);
        Assert.False(own.Enabled);
        Assert.True(child.Enabled);
        Utilities.EnableObject("Panel", true, false);
        Assert.False(child.Enabled);

        // Each call logs a visibility line, then a collider line. Child has no collider, yet its
        // collider line is still expected.
        Assert.Equal(
            [
                "info: ShowObject: Panel is being shown/hidden.",
                "info: EnableCollider: Panel's collider is being enabled/disabled.",
                "info: ShowObject: Child are being shown/hidden from object Panel.",
                "info: EnableCollider: Child colliders are being enabled/disabled from object Panel.",
            ],
            host.LogLines);
    }

    [Theory]
    [InlineData(true, "info: Particle System Sparks is playing.")]
    [InlineData(false, "info: Particle System Sparks has stopped.")]
    public void PlayParticles_says_what_it_did(bool play, string line)
    {
        using var host = new HeadlessHost();
        var sparks = new SceneObject(host.Engine, "Sparks").AddComponent<ParticleSystem>();

        Utilities.PlayParticles("Sparks", play);

        Assert.Equal(play, sparks.isPlaying);
        Assert.Equal([line], host.LogLines);
    }

    /// <summary>
    /// Ties go to the even digit: 32 / 256 = 0.125 gives 0.12, 96 / 256 = 0.375 gives 0.38 and 160
    /// / 256 = 0.625 gives 0.62. Full intensity still reaches 1.00, because 255 / 256 = 0.996
    /// rounds up.
    /// </summary>
    [Theory]
    [InlineData(255, 128, 0, 1.00f, 0.50f, 0.00f)]
    [InlineData(32, 96, 224, 0.12f, 0.38f, 0.88f)]
    [InlineData(127, 100, 160, 0.50f, 0.39f, 0.62f)]
    public void RGB_channels_divide_by_256_to_two_places_halves_to_even(float r, float g, float b, float er, float eg, float eb)
    {
        using var host = new HeadlessHost();
        var wall = Wall(host);

        Utilities.SetObjectColorRGB("Wall", "_Color", r, g, b);

        Assert.Equal(new Color(er, eg, eb, 1f), wall.Material!.GetColor("_Color"));
    }

    /// <summary>
    /// Hex pairs get the same rounding, so 80 is 128 / 256 = 0.50 and 20 is 32 / 256 = 0.12. The
    /// prefix may be #, 0x or absent, and a fourth pair is accepted but leaves alpha at 1, even
    /// when it is 00.
    /// </summary>
    [Theory]
    [InlineData("#FF8000", 1.00f, 0.50f, 0.00f)]
    [InlineData("FF8000", 1.00f, 0.50f, 0.00f)]
    [InlineData("0xFF8000", 1.00f, 0.50f, 0.00f)]
    [InlineData("20ff80", 0.12f, 1.00f, 0.50f)]
    [InlineData("#20FF8000", 0.12f, 1.00f, 0.50f)]
    public void Hex_strings_give_the_same_channels(string hex, float er, float eg, float eb)
    {
        using var host = new HeadlessHost();
        var wall = Wall(host);

        Utilities.SetObjectColorHEX("Wall", "_Color", hex);

        Assert.Equal(new Color(er, eg, eb, 1f), wall.Material!.GetColor("_Color"));
    }

    /// <summary>
    /// Four digits are refused, and so is an upper-case 0X, although 0x is accepted.
    /// </summary>
    [Theory]
    [InlineData("#FF80", "error: Utilities - SetObjectColorHEX: '#FF80' is not a hex colour.")]
    [InlineData("0XFF8000", "error: Utilities - SetObjectColorHEX: '0XFF8000' is not a hex colour.")]
    public void A_malformed_hex_string_is_reported_and_changes_nothing(string hex, string line)
    {
        using var host = new HeadlessHost();
        var wall = Wall(host);
        var before = wall.Material!.GetColor("_Color");

        Utilities.SetObjectColorHEX("Wall", "_Color", hex);

        Assert.Equal(before, wall.Material!.GetColor("_Color"));
        Assert.Equal([line], host.LogLines);
    }

    /// <summary>
    /// A fade out (alpha 1 to 0) has the new shader from its first step; a fade in (0 to 1) keeps
    /// the old one until later. Each direction runs with and without children, so the child must
    /// end up either like the wall or exactly as it started.
    /// </summary>
    [Theory]
    [InlineData(false, false, 1f, 0f, true)]
    [InlineData(false, true, 0f, 1f, false)]
    [InlineData(true, false, 1f, 0f, true)]
    [InlineData(true, true, 0f, 1f, false)]
    public void AnimateObjectAlpha_fades_in_when_reversed_and_swaps_the_shader_around_the_fade(
        bool children, bool reverse, float startAlpha, float endAlpha, bool shaderFirst)
    {
        using var host = new HeadlessHost();
        Veq.Rendering.ContentShaders.Register(host.Engine);
        var wall = Wall(host);
        var child = new SceneObject(host.Engine, "Trim", wall.Transform).AddComponent<MeshRenderer>();
        // The child gets a Material of its own, so a change to the wall's cannot pass for a change
        // to the child's.
        child.Material = new Material(host.Engine.Shaders.DefaultMaterial);
        foreach (var m in new[] { wall.Material!, child.Material! })
        {
            m.SetColor("_Color", m.Color with { a = startAlpha });
        }

        var utilities = new SceneObject(host.Engine, "Utilities").AddComponent<Utilities>();
        host.Step();

        utilities.AnimateObjectAlpha("Wall", 1f, children, reverse, "Unlit/Transparent Unlit Color");
        host.Step();
        Assert.Equal(shaderFirst, wall.Material!.Shader?.Name == "Unlit/Transparent Unlit Color");

        // 1.1 s carries the one-second fade past its end.
        host.Advance(1.1);
        Assert.Equal("Unlit/Transparent Unlit Color", wall.Material!.Shader?.Name);
        Assert.Equal(endAlpha, wall.Material!.Color.a, 3);
        Assert.Equal(children ? endAlpha : startAlpha, child.Material!.Color.a, 3);
        Assert.Equal(children ? "Unlit/Transparent Unlit Color" : Shaders.DefaultShaderName, child.Material!.Shader?.Name);
        Assert.Empty(host.LogLines);
    }

    [Fact]
    public void AnimateObjectAlpha_warns_about_a_missing_object()
    {
        using var host = new HeadlessHost();
        var utilities = new SceneObject(host.Engine, "Utilities").AddComponent<Utilities>();
        host.Step();

        utilities.AnimateObjectAlpha("Ghost", 1f, false, true, "Standard");
        host.Step();

        Assert.Equal(["warning: Utilities - AnimateObjectAlpha: Cannot find Ghost!"], host.LogLines);
    }

    /// <summary>
    /// Wall is found in each call but a second thing is not: material index 3 on a renderer with
    /// one material, an Animator, or the parent. The problem must come back as a log line, not an
    /// exception, so that the later calls still run.
    /// </summary>
    [Fact]
    public void Operations_without_a_check_report_what_was_missing_and_skip_the_step()
    {
        using var host = new HeadlessHost();
        _ = Wall(host);

        Utilities.SetObjectColorRGB("Wall", 3, "_Color", 1, 2, 3);
        Utilities.SetAnimatorTriggerState("Wall", "Start");
        Utilities.SetObjectParent("Wall", "Ghost");

        Assert.Equal(
            [
                "error: Utilities - SetObjectColorRGB: material 3 is out of range on Wall (1 materials).",
                "error: Utilities - SetAnimatorTriggerState: Wall has no Animator.",
                "error: Utilities - SetObjectParent: cannot find Ghost.",
            ],
            host.LogLines);
    }

    /// <summary>
    /// Assigns a new Material made from the engine's default rather than the default itself, so
    /// colour and shader changes land on this wall's own instance.
    /// </summary>
    private static MeshRenderer Wall(HeadlessHost host)
    {
        var wall = new SceneObject(host.Engine, "Wall").AddComponent<MeshRenderer>();
        wall.Material = new Material(host.Engine.Shaders.DefaultMaterial);
        return wall;
    }
}
