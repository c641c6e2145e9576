/*
 * Checks loading scenes by name, by build index and from files. A requested load is carried out in
 * a later step: the next one for a synchronous load, the second for an asynchronous one. Until
 * then the old scene stays active, and if the load fails it stays for good and the error is
 * logged. Objects marked with DontDestroyOnLoad survive the change of scene.
 */
using Stage.App;

namespace Stage.Tests;

public class SceneTests
{
    /// <summary>
    /// Registration order sets the build index, so First is 0 and Second is 1. No scene is loaded
    /// yet; the tests load their own.
    /// </summary>
    private static HeadlessHost WithScenes()
    {
        var host = Hosts.Create();
        host.Engine.Scenes.Register("First", """
            - name: Root
              components: [{type: Recorder, Label: Root}]
            - name: Keeper
              components: [{type: Recorder, Label: Keeper}]
            """);
        host.Engine.Scenes.Register("Second", "- name: Other\n  components: [{type: Recorder, Label: Other}]");
        return host;
    }

    [Fact]
    public void Synchronous_load_replaces_the_scene_at_the_next_frame_and_keeps_persistent_objects()
    {
        using var host = WithScenes();
        var loads = new List<string>();
        host.Engine.Scenes.SceneLoaded += (s, m) => loads.Add($"{s.Name}/{s.BuildIndex}/{m}");
        host.Engine.Scenes.LoadScene("First");
        host.Step();
        var keeper = host.Engine.Find("Keeper")!;
        host.Engine.DontDestroyOnLoad(keeper);

        host.Engine.Scenes.LoadScene(1);
        // The call only requests the load, so the old scene must still be active before the step.
        Assert.Equal("First", host.Engine.Scenes.ActiveScene.Name);
        host.Step();

        Assert.Equal("Second", host.Engine.Scenes.ActiveScene.Name);
        Assert.Null(host.Engine.Find("Root"));
        Assert.Same(keeper, host.Engine.Find("Keeper"));
        Assert.True(keeper.IsPersistent);
        Assert.NotNull(host.Engine.Find("Other"));
        Assert.Equal(["First/0/Single", "Second/1/Single"], loads);
        Assert.Contains("Root.OnDestroy", host.Marks());
        // A missing OnDestroy mark shows that Keeper was carried over and not destroyed and
        // rebuilt.
        Assert.DoesNotContain("Keeper.OnDestroy", host.Marks());
    }

    [Fact]
    public void Asynchronous_load_completes_in_a_later_frame_and_a_routine_can_wait_for_it()
    {
        using var host = WithScenes();
        host.Engine.Scenes.LoadScene("First");
        host.Step();
        var recorder = host.Engine.Find("Keeper")!.GetComponent<Recorder>()!;
        // The waiting routine runs on this object, which must outlive First or the scene change
        // would stop the routine.
        host.Engine.DontDestroyOnLoad(recorder.SceneObject);

        var op = host.Engine.Scenes.LoadSceneAsync("Second");
        var waiter = recorder.StartRoutine(recorder.Wait(op));
        host.Step();
        Assert.False(op.IsDone);
        Assert.Equal("First", host.Engine.Scenes.ActiveScene.Name);

        host.Step();
        Assert.True(op.IsDone);
        Assert.Null(op.Error);
        Assert.Equal("Second", host.Engine.Scenes.ActiveScene.Name);
        // The load finishes in the second frame, and one more frame is allowed for the routine to
        // notice it.
        host.Step();
        Assert.True(waiter.IsDone);
    }

    [Theory]
    [InlineData("Nowhere", "Scene 'Nowhere' couldn't be loaded because it has not been added to the build list.")]
    [InlineData("Broken", "Broken:2: field 'type': unknown component kind 'NoSuchKind'")]
    public void Bad_scene_is_one_error_and_changes_nothing(string name, string error)
    {
        using var host = WithScenes();
        host.Engine.Scenes.Register("Broken", "- name: X\n  components: [NoSuchKind]");
        host.Engine.Scenes.LoadScene("First");
        host.Step();
        host.LogCapture.Clear();

        host.Engine.Scenes.LoadScene(name);
        var op = host.Engine.Scenes.LoadSceneAsync(name);
        host.Step(3);

        // The scene is requested twice, once by each method, and each request logs the same error
        // once.
        Assert.Equal([error, error], host.Errors());
        Assert.True(op.IsDone);
        Assert.NotNull(op.Error);
        Assert.Equal("First", host.Engine.Scenes.ActiveScene.Name);
        Assert.NotNull(host.Engine.Find("Root"));
    }

    [Fact]
    public void Build_list_is_read_from_YAML_and_scenes_from_the_scenes_folder()
    {
        var dir = Directory.CreateTempSubdirectory("scenes").FullName;
        try
        {
            // Boot is listed but gets no file, so the list itself loads and only loading that
            // scene fails.
            File.WriteAllText(Path.Combine(dir, "build.yaml"), "- Boot\n- Street\n");
            File.WriteAllText(Path.Combine(dir, "Street.yaml"), "objects:\n  - name: Mural\n");
            using var host = new HeadlessHost(new EngineSettings { ScenesPath = dir });
            Assert.True(host.Engine.Scenes.LoadBuildList(Path.Combine(dir, "build.yaml")));
            Assert.Equal(["Boot", "Street"], host.Engine.Scenes.BuildList);

            host.Engine.Scenes.LoadScene("Street");
            host.Step();
            // The index comes from the scene's place in the build list, where Street is second.
            Assert.Equal(1, host.Engine.Scenes.ActiveScene.BuildIndex);
            Assert.NotNull(host.Engine.Find("Mural"));

            host.Engine.Scenes.LoadScene("Boot");
            host.Step();
            Assert.Equal("Street", host.Engine.Scenes.ActiveScene.Name);
            Assert.Single(host.Errors(), e => e.StartsWith("Scene 'Boot' couldn't be loaded:", StringComparison.Ordinal));
        }
        finally
        {
            // The host is declared inside the try block, so it is disposed before its scenes
            // folder is deleted.
            Directory.Delete(dir, true);
        }
    }
}
