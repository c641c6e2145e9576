/*
 * Plays whole scripts against a headless ScenarioWorld and checks what they did to the engine.
 * Each test builds a world, calls its Run, which returns once the script has ended, and then reads
 * the exit code, the probe lines in the log, component states or written files. Game time and
 * frames advance only as the host steps them, so waits and drags can be checked in narrow ranges.
 */
using System.Text.Json;
using Stage;
using Stage.Ar;
using Stage.Input;
using Stage.UI;

namespace Veq.Tests.Scenario;

public sealed class ScenarioRunTests
{
    [Fact]
    public void A_script_taps_presses_keys_tracks_waits_dumps_and_quits()
    {
        using var world = new ScenarioWorld();
        // Looked up before the run; the same component is read afterwards to see the status the
        // track step gave it.
        var target = world.Engine.Find("Wall_Target")!.GetComponent<ImageTarget>()!;
        var start = world.Engine.Time.Time;

        // The tap's y counts from the top of the screen: 0.2 of 300 pixels is 60 from the top,
        // inside the button that fills the upper half. The press after quit would add a second
        // "top" to the probes if it ran.
        var runner = world.Run("""
            - tap: [0.5, 0.2]
            - press: Tgl_Sound
            - key: Escape
            - track: {target: Wall, status: Tracked}
            - wait: 1.5
            - dump: out/state.json
            - quit
            - press: Btn_Top
            """);

        Assert.Equal(0, runner.ExitCode);
        Assert.True(runner.QuitAsked);
        // The tap went through the UI to the top button; press clicked the toggle; nothing ran after quit.
        Assert.Equal(["top", "escape down", "escape up"], world.Probes);
        Assert.True(world.Engine.Find("Tgl_Sound")!.GetComponent<Toggle>()!.IsOn);
        Assert.Equal(TrackingStatus.Tracked, target.CurrentStatus);
        // The lower end is the wait itself; the 0.2 s above it leaves room for the frames the
        // other steps take.
        Assert.InRange(world.Engine.Time.Time - start, 1.5, 1.7);

        using var dump = JsonDocument.Parse(File.ReadAllText(Path.Combine(world.Folder, "out", "state.json")));
        var objects = dump.RootElement.GetProperty("scenes")[0].GetProperty("objects");
        var wall = objects.EnumerateArray().Single(o => o.GetProperty("path").GetString() == "Wall_Target");
        var imageTarget = wall.GetProperty("components").EnumerateArray().Single(c => c.GetProperty("type").GetString() == "ImageTarget");
        Assert.Equal("Tracked", imageTarget.GetProperty("status").GetString());
        var toggle = objects.EnumerateArray().Single(o => o.GetProperty("path").GetString() == "Canvas/Tgl_Sound")
            .GetProperty("components").EnumerateArray().Single(c => c.GetProperty("type").GetString() == "Toggle");
        Assert.True(toggle.GetProperty("isOn").GetBoolean());
    }

    [Fact]
    public void Waits_are_game_time_so_a_slowed_clock_waits_longer_in_frames()
    {
        using var world = new ScenarioWorld();
        world.Engine.Time.TimeScale = 0.5f;
        // Taken just before the script so that the difference holds only the frames of the run.
        var frames = world.Engine.Time.FrameCount;

        world.Run("- wait: 1");

        // 1 s of game time at half speed is about 2 s of 60 Hz frames.
        Assert.InRange(world.Engine.Time.FrameCount - frames, 119, 123);
    }

    [Fact]
    public void A_drag_moves_the_pointer_from_start_to_end_and_releases_it()
    {
        using var world = new ScenarioWorld();
        var seen = new List<(TouchPhase, Vector2)>();
        // Samples the touch once per frame while there is one, so the list holds the drag's path
        // in order, from Began to Ended.
        world.Engine.AddFrameHook(FramePhase.Animate, () =>
        {
            if (world.Engine.Input.TouchCount > 0)
            {
                var t = world.Engine.Input.GetTouch(0);
                seen.Add((t.Phase, t.Position));
            }
        });

        world.Run("- drag: {from: [0.1, 0.5], to: [0.9, 0.5], seconds: 0.5}");

        // Script points are fractions of the 400 x 300 screen: 0.1 x 400 = 40 and 0.5 x 300 = 150,
        // and the end is at 0.9 x 400 = 360.
        Assert.Equal((TouchPhase.Began, new Vector2(40, 150)), seen[0]);
        Assert.Equal((TouchPhase.Ended, new Vector2(360, 150)), seen[^1]);
        // Half a second at 60 frames per second is 30 samples, with a few more allowed for
        // pressing and releasing.
        Assert.InRange(seen.Count, 30, 34);
        var xs = seen.Select(s => s.Item2.X).ToList();
        // Equal to its own sorted copy means that x never steps back on the way.
        Assert.Equal(xs.Order(), xs);
    }

    /// <summary>
    /// These scripts parse without error and fail only when the step runs. In the last case the
    /// target Wall does exist; what is missing is the virtual street to walk in.
    /// </summary>
    [Theory]
    [InlineData("- wait: 0.1\n- press: Btn_Gone", 2, "press: there is no active button or toggle 'Btn_Gone'")]
    [InlineData("- track: {target: Nowhere, status: 3}", 1, "the dataset has no target 'Nowhere'")]
    [InlineData("- walk: {to: Wall}", 1, "walk needs the virtual street")]
    public void A_step_that_cannot_be_carried_out_ends_the_run_with_2_naming_its_line(string script, int line, string problem)
    {
        using var world = new ScenarioWorld();

        // The added press would leave a probe line, so empty probes show that the run stopped at
        // the failing step.
        var runner = world.Run(script + "\n- press: Btn_Top");

        Assert.Equal(2, runner.ExitCode);
        Assert.Contains(world.Host.LogLines, l => l.StartsWith($"error: test.yaml:{line}: {problem}", StringComparison.Ordinal));
        Assert.Empty(world.Probes);
    }

    [Fact]
    public void Headless_screenshots_are_skipped_with_a_warning_and_the_script_goes_on()
    {
        using var world = new ScenarioWorld();

        var runner = world.Run("- screenshot: a.png\n- press: Btn_Top");

        Assert.Equal(0, runner.ExitCode);
        // The script ended by running out of steps, which gives exit code 0 just as quit does but
        // does not ask the application to quit.
        Assert.False(runner.QuitAsked);
        Assert.Contains(world.Host.LogLines, l => l.StartsWith("warning: test.yaml:1: screenshot skipped", StringComparison.Ordinal));
        Assert.Equal(["top"], world.Probes);
        Assert.False(File.Exists(Path.Combine(world.Folder, "a.png")));
    }
}
