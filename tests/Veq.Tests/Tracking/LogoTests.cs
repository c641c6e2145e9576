/*
 * Plays the logo scene through a ShellRig and checks its letters: shader, alpha, texture offset
 * and whether their colliders accept taps. One test ties the scene's target to the tracker itself;
 * the others let a loader or LoadingScene open the scene, which tests how the target passes
 * between loader and logo. Progress depends on the host's clock, so each check belongs to the time
 * advanced just before it.
 */
using Stage;
using Stage.Ar;
using Stage.Physics;
using Stage.Render;
using Veq.Tracking.Logo;

namespace Veq.Tests.Tracking;

[Collection("Statics")]
public class LogoTests
{
    private const string Logo = """
        - name: VEQ
          components: [{type: ImageTarget, TargetName: VEQ}, OnTrack_VEQLogo]
          children:
            - template: Prefab/VEQ_Logo_02
        """;

    /// <summary>
    /// Looks the material up afresh on each call, so a check sees the one the renderer holds at
    /// that moment.
    /// </summary>
    private static Material Cube(Engine e, string id) =>
        e.Find("VEQ_Logo_02")!.Transform.Find($"VEQ_PT_{id}/VEQ_Cube_{id}")!.SceneObject.GetComponent<Renderer>()!.Material!;

    /// <summary>
    /// True only if no collider under VEQ is disabled; a single disabled one makes it false.
    /// </summary>
    private static bool Tappable(Engine e) => e.Find("VEQ")!.GetComponentsInChildren<Collider>().All(c => c.Enabled);

    [Fact]
    public void The_letter_routine_fades_two_by_two_switches_shaders_one_wait_later_and_then_enables_taps()
    {
        using var rig = new Veq.Tests.Shell.ShellRig();
        rig.Host.LoadScene("Logo", Logo);
        rig.Tracker.StateManager.ReassociateTrackables();
        rig.Track("VEQ", TrackingStatus.Tracked);

        Assert.False(Tappable(rig.Engine));
        Assert.Equal("Shader Forge/Unlit_Op", Cube(rig.Engine, "M").Shader!.Name);
        // After 0.12 s the first pair, M and A2, has changed shader while U still waits. By 1.32 s
        // each letter has changed and taps are on.
        rig.Host.Advance(0.12);
        Assert.Equal("Shader Forge/Unlit", Cube(rig.Engine, "M").Shader!.Name);
        Assert.Equal("Shader Forge/Unlit", Cube(rig.Engine, "A2").Shader!.Name);
        Assert.Equal("Shader Forge/Unlit_Op", Cube(rig.Engine, "U").Shader!.Name);
        Assert.False(Tappable(rig.Engine));

        rig.Host.Advance(1.2);
        Assert.True(Tappable(rig.Engine));
        Assert.All(LogoLetters.Steps.SelectMany(s => s), id => Assert.Equal("Shader Forge/Unlit", Cube(rig.Engine, id).Shader!.Name));

        var letter = rig.Engine.Find("VEQ_PT_R2")!.GetComponent<VEQLetterLogoClick>()!;
        // Eight calls with no time passing between them bring the offset to (0, 1).
        for (var i = 0; i < 8; i++)
        {
            letter.DoLetterAnimation();
        }

        Assert.Equal(new Vector2(0, 1), Cube(rig.Engine, "R2").GetTextureOffset("_Texture"));
        Assert.Contains("info: PlayAnimation: R02 from VEQ_Logo_02 is playing.", rig.Log);

        // Losing the target must undo the taps and the fade at once, as no time is advanced before
        // the checks.
        rig.Track("VEQ", TrackingStatus.NoPose);
        Assert.False(Tappable(rig.Engine));
        Assert.Equal(Vector2.Zero, Cube(rig.Engine, "R2").GetTextureOffset("_Texture"));
        Assert.Equal(0f, Cube(rig.Engine, "R2").Color.a);
        Assert.Equal("Shader Forge/Unlit_Op", Cube(rig.Engine, "R2").Shader!.Name);
    }

    [Fact]
    public void The_logo_scene_opened_by_its_loader_while_the_logo_stays_in_view_fades_its_letters_in()
    {
        using var rig = new Veq.Tests.Shell.ShellRig();
        rig.Engine.Scenes.Register("Logo", Logo);
        rig.Host.LoadScene("Root", Veq.Tests.Shell.Scenes.Root(("Loader_VEQ", "VEQ", "Logo")));
        rig.Track("VEQ", TrackingStatus.Tracked);
        rig.Host.Advance(5.2);
        Assert.Equal("Logo", rig.ActiveScene);

        // No status change after the loader's: the letters come in on their own.
        rig.Host.Advance(1.5);
        Assert.True(Tappable(rig.Engine));
        Assert.Equal(1f, Cube(rig.Engine, "R2").Color.a);
        Assert.Equal("Shader Forge/Unlit", Cube(rig.Engine, "R2").Shader!.Name);
    }

    [Fact]
    public void Teardown_gives_the_target_back_to_the_logo_loader()
    {
        using var rig = new Veq.Tests.Shell.ShellRig();
        rig.Engine.Scenes.Register("Logo", Logo);
        rig.Host.LoadScene("Root", Veq.Tests.Shell.Scenes.Root(("Loader_VEQ", "VEQ", "Logo")) + "\n- name: Loading\n  components: [{type: LoadingScene, sceneToLoad: Logo}]");
        rig.Host.Advance(5.2);
        // The loader is inactive by now, so it is reached through its parent's transform.
        var loader = rig.Engine.Find("Loaders")!.Transform.Find("Loader_VEQ")!.SceneObject;
        Assert.Equal("Logo", rig.ActiveScene);
        Assert.False(loader.ActiveSelf);

        // Replacing the logo scene is what must reactivate the loader and give it a trackable
        // again.
        rig.Host.LoadScene("Elsewhere", "[]");
        Assert.True(loader.ActiveSelf);
        Assert.NotNull(loader.GetComponent<ImageTarget>()!.Trackable);
    }
}
