/*
 * Checks the components that run as the app starts: the first-scene loader with and without an
 * expansion file, the intro with its timed animation and connection check, and the focus and UI
 * compatibility helpers. Each test builds a ShellRig, loads a small scene text or the shipped
 * intro, moves time on with Step, Advance or RunUntil, and then reads the log, the loaded scenes
 * and the component states. Waits are checked just before and just after they should end.
 */
using System.Net;
using System.Net.Sockets;
using Stage.Animation;
using Stage.App;
using Stage.Ar;
using Stage.Render;
using Stage.UI;
using Veq.Shell;

namespace Veq.Tests.Shell;

[Collection("Statics")]
public class StartUpTests
{
    private const string Bootstrap = "- name: Bootstrap\n  components: [AndroidSplitLoadFirstScene]";

    [Fact]
    public void On_the_desktop_the_loading_scene_loads_on_the_first_frame_exactly_once()
    {
        using var rig = new ShellRig();
        // An empty scene is enough: the loader needs a scene registered under this name, and only
        // its load is checked.
        rig.Engine.Scenes.Register("VEQ_Loading_Scene", "[]");
        rig.Host.LoadScene("First", Bootstrap);
        // Ten frames are more than the load needs, so a second load would show up in the list.
        rig.Host.Step(10);

        Assert.Equal(["First", "VEQ_Loading_Scene"], rig.Loaded);
    }

    [Fact]
    public void From_an_expansion_file_the_dataset_is_copied_in_order_despite_a_read_error_then_one_second_passes()
    {
        // The expansion file itself does not exist. The phone platform with this path set selects
        // the copying, and the files are read from the streaming folder.
        using var rig = new ShellRig(adjust: s => s with { Platform = AppPlatform.Phone, ExpansionFilePath = "/nowhere/main.obb" });
        var streaming = rig.Engine.Application.StreamingAssetsPath;
        Directory.CreateDirectory(Path.Combine(streaming, "Dataset"));
        // Only the .xml is written, so reading VEQ.dat fails and provides the read error.
        File.WriteAllText(Path.Combine(streaming, "Dataset", "VEQ.xml"), "<TargetDataset/>");
        rig.Engine.Scenes.Register("VEQ_Loading_Scene", "[]");
        rig.Host.LoadScene("First", Bootstrap);
        Assert.True(rig.Host.RunUntil(() => rig.Log.Any(l => l.StartsWith("info: Extracting", StringComparison.Ordinal)), 3600));

        // The run stops in the frame where the first "Extracting" line appears, and the error is
        // in the log by then: a failed read is reported and the copying goes on. The expected path
        // is joined with forward slashes on every platform.
        Assert.Single(rig.Log, l => l.StartsWith("error: Error unpacking:", StringComparison.Ordinal) && l.EndsWith(" path: " + streaming + "/Dataset/VEQ.dat", StringComparison.Ordinal));
        Assert.Contains("info: Extracting Dataset/VEQ.xml to Persistant Data", rig.Log);
        Assert.Equal("<TargetDataset/>", File.ReadAllText(Path.Combine(rig.Engine.Application.PersistentDataPath, "Dataset", "VEQ.xml")));
        // The wait is counted from the end of the copying: after 0.9 s the old scene must still be
        // alone, after 1.1 s the next one must have loaded.
        rig.Host.Advance(0.9);
        Assert.Equal(["First"], rig.Loaded);
        rig.Host.Advance(0.2);
        Assert.Equal(["First", "VEQ_Loading_Scene"], rig.Loaded);
    }

    [Fact]
    public void The_intro_without_a_check_plays_at_its_delay_and_loads_after_the_second()
    {
        using var rig = new ShellRig();
        rig.Engine.Scenes.Register("Next", "[]");
        rig.Host.LoadScene("Intro", """
            - name: A
              components: [{type: Animation, PlayAutomatically: false, Clips: [{asset: Animations/Logo/Start}]}]
            - name: Intro
              components: [{type: IntroLoadScene, startWaitTime: 1, loadingWaitTime: 4, sceneToLoad: Next, anim1: {ref: A}}]
            """);
        var anim = rig.Engine.Find("A")!.GetComponent<Animation>()!;
        rig.Host.Advance(0.9);
        // PlayAutomatically is off, so the clip can only be started by the intro, after its first
        // second.
        Assert.False(anim.IsPlaying("Start"));
        rig.Host.Advance(0.2);
        Assert.True(anim.IsPlaying("Start"));
        // The two waits run one after the other, 1 s and then 4 s. At 4.9 s the intro must still
        // be active, which would fail if the second wait also counted from the start; at 5.1 s the
        // next scene is there.
        rig.Host.Advance(3.8);
        Assert.Equal("Intro", rig.ActiveScene);
        rig.Host.Advance(0.2);
        Assert.Equal("Next", rig.ActiveScene);
    }

    [Fact]
    public void The_intro_offline_shows_only_the_notice_and_keeps_the_probe_file()
    {
        using var rig = new ShellRig();
        // The check is given no references, so it has to find VEQ_Intro and Img_Connection by
        // name; renaming them here would break the test.
        rig.Host.LoadScene("Intro", """
            - name: Check
              components: [InternetCheck]
            - name: VEQ_Intro
              components: [{type: MeshFilter, primitive: Cube}, MeshRenderer]
            - name: Img_Connection
              components: [Image]
            """);
        Assert.True(rig.Host.RunUntil(() => rig.Log.Contains("info: No Internet"), 3600));

        // Only the renderer is switched off; the object stays in the scene and can still be found.
        Assert.False(rig.Engine.Find("VEQ_Intro")!.GetComponent<Renderer>()!.Enabled);
        Assert.True(rig.Engine.Find("Img_Connection")!.GetComponent<Image>()!.Enabled);
        Assert.True(File.Exists(Path.Combine(rig.Engine.Application.PersistentDataPath, "InternetCheck.txt")));
    }

    [Fact]
    public void The_intros_notice_is_hidden_with_its_caption_until_the_check_fails()
    {
        // A server that takes the connection and never answers holds the check open; a refused port could fail it
        // within the first step on a loaded machine. Stopping the listener then fails it.
        var silent = new TcpListener(IPAddress.Loopback, 0);
        // The system completes connections to a listening socket without an Accept call, so the
        // check connects and then waits for a reply.
        silent.Start();
        using var rig = new ShellRig("http://127.0.0.1:" + ((IPEndPoint)silent.LocalEndpoint).Port);
        // The shipped scene is loaded, not a copy, so the notice and caption are tested as they
        // are set up in the app.
        rig.Host.LoadScene("Intro", File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "content", "scenes", "VEQ_Intro_Scene.yaml")));
        rig.Host.Step();
        var notice = rig.Engine.Find("Img_Connection")!;
        // Single also fails the test if the notice ever gets a second text, which the checks below
        // would miss.
        var caption = notice.GetComponentsInChildren<Text>().Single();

        // While the check runs (and for good when it passes) neither the notice nor its words show.
        Assert.False(notice.GetComponent<Image>()!.Enabled);
        Assert.False(caption.Enabled);

        silent.Stop();
        Assert.True(rig.Host.RunUntil(() => rig.Log.Contains("info: No Internet"), 3600));
        Assert.True(notice.GetComponent<Image>()!.Enabled);
        Assert.True(caption.Enabled);
        Assert.StartsWith("No connection.", caption.Content, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(CameraSourceKind.VirtualStreet, "info: Autofocus set.")]
    [InlineData(CameraSourceKind.StillImage, "info: This device doesn't support auto focus!")]
    public void Focus_is_asked_once_at_start_and_once_per_resume(CameraSourceKind camera, string line)
    {
        using var rig = new ShellRig(camera: camera);
        rig.Host.LoadScene("Cam", "- name: Cam\n  components: [CameraAutofocus, UICompatibility]");
        rig.Host.Step();
        for (var i = 0; i < 2; i++)
        {
            rig.Engine.SetPaused(true);
            rig.Engine.SetPaused(false);
        }

        // One request at start and one for each of the two resumes make three. No frame runs after
        // the pauses, so the request must be made within SetPaused.
        Assert.Equal(3, rig.Log.Count(l => l == line));
        // Compares two conditions: the virtual street must end in continuous autofocus, and the
        // still image, which lacks it, must not.
        Assert.Equal(camera == CameraSourceKind.VirtualStreet, rig.Tracker.CameraDevice.FocusMode == FocusMode.ContinuousAuto);

        var ui = rig.Engine.Find("Cam")!.GetComponent<UICompatibility>()!;
        // Switched off and then on, so whatever the starting value, at least one of the calls has
        // to change it.
        ui.SetCompatibility(false);
        Assert.False(rig.Engine.Input.Gestures.UiCompatibilityMode);
        ui.SetCompatibility(true);
        Assert.True(rig.Engine.Input.Gestures.UiCompatibilityMode);
    }
}
