/*
 * Checks how the state manager binds scene objects to dataset targets across scene loads, and how
 * it releases or destroys them. A root scene holds loaders that persist, and a second scene brings
 * an object for the same target as one of them. WithLoaders re-associates after each scene load,
 * and the tests then compare the bound behaviours and the statuses each ReportingTarget has heard.
 */
namespace Stage.Ar.Tests;

public class StateManagerTests
{
    /// <summary>
    /// Each loader also carries a ReportingTarget, so its reports can be read back through Heard.
    /// </summary>
    private const string Root = """
        - name: Loaders
          children:
            - name: Loader_A
              components: [{type: ImageTarget, TargetName: Mural_A}, ReportingTarget]
            - name: Loader_B
              components: [{type: ImageTarget, TargetName: Mural_B}, ReportingTarget]
        """;

    /// <summary>
    /// Mural_A names the same target as Loader_A, so two objects share it. Stray names a target
    /// that the dataset lacks and must stay unbound with a warning.
    /// </summary>
    private const string Piece = """
        - name: Mural_A
          components: [{type: ImageTarget, TargetName: Mural_A}, ReportingTarget]
        - name: Stray
          components: [{type: ImageTarget, TargetName: Nowhere}]
        """;

    /// <summary>The root scene with its persistent loaders, re-associating after every load as the app's root does.</summary>
    private static ArRig WithLoaders()
    {
        var rig = new ArRig();
        // The handler is added before the first load, so that the root scene's own targets are
        // associated too.
        rig.Engine.Scenes.SceneLoaded += (_, _) => rig.Tracker.StateManager.ReassociateTrackables();
        rig.Host.LoadScene("Root", Root);
        // Keeping the parent also keeps both loaders below it when the next scene replaces this
        // one.
        rig.Engine.DontDestroyOnLoad(rig.Engine.Find("Loaders")!);
        return rig;
    }

    private static List<TrackingStatus> Heard(ArRig rig, string path) =>
        rig.Engine.Find(path)!.GetComponent<ReportingTarget>()!.Heard;

    [Fact]
    public void After_a_scene_load_the_piece_object_and_the_persistent_loader_share_their_target()
    {
        using var rig = WithLoaders();
        rig.Host.LoadScene("Piece", Piece);
        rig.Host.Step();

        var bound = rig.Tracker.StateManager.GetTrackableBehaviours();
        // The names are sorted so that the test does not depend on binding order. Stray is absent
        // because its target was not found.
        Assert.Equal(["Loader_A", "Loader_B", "Mural_A"], bound.Select(b => b.Name).Order());
        // Both behaviours must hold the same trackable instance, not two equal ones.
        Assert.Same(bound.Single(b => b.Name == "Loader_A").Trackable, bound.Single(b => b.Name == "Mural_A").Trackable);
        Assert.Single(rig.Host.LogLines, l => l == "warning: ImageTarget on 'Stray': the dataset has no target named 'Nowhere'.");

        rig.Simulated.Set("Mural_A", TrackingStatus.Detected);
        rig.Host.Step();
        // Each status gets its own step; set together before a single step, Detected would be
        // overwritten by Tracked and not be heard.
        rig.Simulated.Set("Mural_A", TrackingStatus.Tracked);
        rig.Host.Step();

        Assert.Equal([TrackingStatus.NoPose, TrackingStatus.Detected, TrackingStatus.Tracked], Heard(rig, "Loaders/Loader_A"));
        Assert.Equal([TrackingStatus.NoPose, TrackingStatus.Detected, TrackingStatus.Tracked], Heard(rig, "Mural_A"));
        Assert.Equal([TrackingStatus.NoPose], Heard(rig, "Loaders/Loader_B"));
    }

    [Fact]
    public void Releasing_without_objects_keeps_the_loader_undriven_until_the_next_reassociation()
    {
        using var rig = WithLoaders();
        var loader = rig.Engine.Find("Loaders/Loader_A")!;
        var target = loader.GetComponent<ImageTarget>()!;
        rig.Simulated.Set("Mural_A", TrackingStatus.Tracked);
        rig.Host.Step();

        // With destroyObjects false the object and its component live on and only the link to the
        // trackable is cut.
        rig.Tracker.StateManager.DestroyTrackableBehavioursForTrackable(target.Trackable, destroyObjects: false);
        rig.Simulated.Set("Mural_A", TrackingStatus.NoPose);
        rig.Host.Step(2);

        Assert.True(loader.IsAlive);
        Assert.True(target.IsAlive);
        Assert.Null(target.Trackable);
        Assert.Equal(TrackingStatus.NoPose, target.CurrentStatus);
        Assert.DoesNotContain(target, rig.Tracker.StateManager.GetTrackableBehaviours());
        // The status reads NoPose after the release, yet no handler was told: the list still ends
        // with Tracked.
        Assert.Equal([TrackingStatus.NoPose, TrackingStatus.Tracked], Heard(rig, "Loaders/Loader_A"));

        rig.Simulated.Set("Mural_A", TrackingStatus.Detected);
        rig.Host.LoadScene("Piece", Piece);
        rig.Host.Step();
        // The scene load re-associated the loader, so it hears Detected. Its handler was
        // registered before the release and has survived it.
        Assert.Equal([TrackingStatus.NoPose, TrackingStatus.Tracked, TrackingStatus.Detected], Heard(rig, "Loaders/Loader_A"));
    }

    [Fact]
    public void Destroying_with_objects_removes_the_piece_object_and_leaves_the_withdrawn_loader()
    {
        using var rig = WithLoaders();

        // The loader's way out: release its target, deactivate, open the piece.
        var loader = rig.Engine.Find("Loaders/Loader_A")!;
        rig.Tracker.StateManager.DestroyTrackableBehavioursForTrackable(loader.GetComponent<ImageTarget>()!.Trackable, destroyObjects: false);
        // An inactive loader is passed over by re-association. Were it bound again when Piece
        // loads, the destroying call below would take it along with the piece.
        loader.SetActive(false);
        rig.Host.LoadScene("Piece", Piece);
        var piece = rig.Engine.Find("Mural_A")!;
        var trackable = piece.GetComponent<ImageTarget>()!.Trackable;
        Assert.NotNull(trackable);

        rig.Tracker.StateManager.DestroyTrackableBehavioursForTrackable(trackable, destroyObjects: true);
        rig.Host.Step();

        Assert.True(piece.IsDestroyed);
        // Loader_A is missing because it was released and not bound again, while Loader_B has a
        // different target and is untouched.
        Assert.Equal(["Loader_B"], rig.Tracker.StateManager.GetTrackableBehaviours().Select(b => b.Name));
        Assert.True(loader.IsAlive);
        Assert.NotNull(loader.GetComponent<ImageTarget>());

        // Back in service, it is bound again by the next scene's re-association.
        loader.SetActive(true);
        rig.Host.LoadScene("Other", "- name: Empty");
        Assert.Equal(["Loader_A", "Loader_B"], rig.Tracker.StateManager.GetTrackableBehaviours().Select(b => b.Name).Order());
    }
}
