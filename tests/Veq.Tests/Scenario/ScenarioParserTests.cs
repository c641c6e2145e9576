/*
 * Checks how ScenarioParser turns YAML text into a list of ScenarioStep values, and how it refuses
 * bad text. Good scripts are compared step by step: kind, source line and the fields that kind
 * fills. Bad ones must throw a ScenarioException whose Line and message name the place, since that
 * is what a script's writer gets to see. Nothing is carried out here; only the size test touches
 * the disk, through ParseFile.
 */
using Stage.Input;
using Veq.Scenario;

namespace Veq.Tests.Scenario;

public sealed class ScenarioParserTests
{
    /// <summary>
    /// The name demo.yaml is used only for messages, and /runs is the folder that relative file
    /// names are resolved against. Neither has to exist.
    /// </summary>
    private static IReadOnlyList<ScenarioStep> Parse(string text) => ScenarioParser.Parse(text, "demo.yaml", "/runs");

    [Fact]
    public void Every_step_form_reads_with_its_values_and_line()
    {
        var steps = Parse("""
            - wait: 6.5
            - track: {target: VEQ, status: Tracked, detail: 0}
            - walk: {to: VEQ}
            - walk: {away: true}
            - walk: {path: [[0, 1.6, 0], [1, 1.6, 2]], seconds: 2}
            - tap: [0.5, 0.62]
            - drag: {from: [0.5, 0.5], to: [0.7, 0.5], seconds: 0.5}
            - press: Btn_Menu
            - key: escape
            - screenshot: shots/after-scan.png
            - dump: /tmp/state.json
            - go-to: Soplin
            - quit
            """);

        // The step word alone does not fix the kind: walk gives WalkTo, WalkAway or WalkPath
        // depending on the key inside its map.
        Assert.Equal(
            [ScenarioStepKind.Wait, ScenarioStepKind.Track, ScenarioStepKind.WalkTo, ScenarioStepKind.WalkAway, ScenarioStepKind.WalkPath,
             ScenarioStepKind.Tap, ScenarioStepKind.Drag, ScenarioStepKind.Press, ScenarioStepKind.Key, ScenarioStepKind.Screenshot,
             ScenarioStepKind.Dump, ScenarioStepKind.GoTo, ScenarioStepKind.Quit],
            steps.Select(s => s.Kind));
        // Thirteen steps, one per line, so the lines must run from 1 to 13.
        Assert.Equal(Enumerable.Range(1, 13), steps.Select(s => s.Line));
        Assert.Equal("Soplin", steps[11].Name);
        Assert.Equal(6.5, steps[0].Seconds);
        // Status and detail are kept as the text written in the script, so the number 0 arrives as
        // the string "0".
        Assert.Equal(("VEQ", "Tracked", "0"), (steps[1].Name, steps[1].Status, steps[1].Detail));
        Assert.Equal([new Vector3(0, 1.6f, 0), new Vector3(1, 1.6f, 2)], steps[4].Points);
        // A step with a single point, such as tap or wheel, keeps it in From; To is for the end of
        // a drag.
        Assert.Equal(new Vector2(0.5f, 0.62f), steps[5].From);
        Assert.Equal((new Vector2(0.7f, 0.5f), 0.5), (steps[6].To, steps[6].Seconds));
        Assert.Equal(KeyCode.Escape, steps[8].Key);
        // Relative files are the script folder's; absolute ones stay.
        Assert.Equal(Path.GetFullPath("/runs/shots/after-scan.png"), steps[9].File);
        Assert.Equal("/tmp/state.json", steps[10].File);
    }

    [Fact]
    public void A_wheel_step_reads_its_point_and_notches_and_needs_both()
    {
        // The negative count checks that the sign of the notches is kept.
        var step = Assert.Single(Parse("- wheel: {at: [0.5, 0.6], notches: -3}"));
        Assert.Equal((ScenarioStepKind.Wheel, new Vector2(0.5f, 0.6f), -3f), (step.Kind, step.From, step.Notches));

        Assert.Contains("wheel needs notches", Assert.Throws<ScenarioException>(() => Parse("- wheel: {at: [0.5, 0.5]}")).Message, StringComparison.Ordinal);
        Assert.Contains("wheel's at must lie between 0 and 1", Assert.Throws<ScenarioException>(() => Parse("- wheel: {at: [2, 0.5], notches: 1}")).Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("- wait: 1\n- jump: 3", 2, "unknown step 'jump'")]
    [InlineData("- wait: 1\n- dance", 2, "unknown step 'dance'")]
    [InlineData("- wait", 1, "step 'wait' needs a value")]
    [InlineData("- wait: soon", 1, "wait is a number of seconds")]
    [InlineData("- wait: -1", 1, "wait must be 0 or more seconds")]
    [InlineData("- wait: 1\n  tap: [0, 0]", 1, "a step is a map with one key, not 2")]
    [InlineData("wait: 1", 1, "a script is a list of steps")]
    [InlineData("#\n: [n\n-", 3, "not valid YAML")]
    [InlineData(": T\n:\n : ", 1, "not valid YAML")]
    [InlineData("- [wait, 1]", 1, "a step is a map with one key or the word quit")]
    [InlineData("- wait: 1\n\n- track: {target: VEQ}", 3, "track needs a status")]
    [InlineData("- track: {target: VEQ, status: Lost}", 1, "'Lost' is not a tracking status")]
    [InlineData("- track: {target: VEQ, status: 9}", 1, "'9' is not a tracking status")]
    [InlineData("- track: {target: VEQ, status: 3, detail: Blurry}", 1, "'Blurry' is not a tracking status detail")]
    [InlineData("- track: {target: VEQ, status: 3, pose: 1}", 1, "unknown key 'pose'")]
    [InlineData("- track: VEQ", 1, "track needs {target: NAME, status: S}")]
    [InlineData("- walk: {to: VEQ, away: true}", 1, "walk needs exactly one of")]
    [InlineData("- walk: {away: false}", 1, "walk's away can only be true")]
    [InlineData("- walk: {path: [[0, 1]], seconds: 1}", 1, "a walk path point is [x, y, z]")]
    [InlineData("- tap: [0.5]", 1, "tap is a screen point [x, y] from 0 to 1")]
    [InlineData("- tap: [1.5, 0.5]", 1, "tap must lie between 0 and 1")]
    [InlineData("- drag: {from: [0, 0], to: [1, 1]}", 1, "drag needs seconds")]
    [InlineData("- press: ''", 1, "press needs an object name")]
    [InlineData("- key: Escap", 1, "'Escap' is not a key name")]
    [InlineData("- key: 27", 1, "'27' is not a key name")]
    [InlineData("- screenshot: shot.bmp", 1, "screenshot must name a .png or .jpg file")]
    [InlineData("- quit: now", 1, "quit takes no value")]
    [InlineData("- wait: 1\n- press: a: b\n", 2, "not valid YAML")]
    public void A_bad_step_stops_the_script_with_its_file_and_line(string text, int line, string problem)
    {
        var e = Assert.Throws<ScenarioException>(() => Parse(text));

        Assert.Equal(line, e.Line);
        // The message itself starts with file and line, so it can be shown as it is, without
        // adding Line to it.
        Assert.StartsWith($"demo.yaml:{line}: ", e.Message, StringComparison.Ordinal);
        Assert.Contains(problem, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_script_nested_too_deep_or_too_large_is_refused_at_its_line_unread()
    {
        // The brackets are never closed, yet the error is about depth: the limit of 100 stops the
        // reading long before the missing ends could matter.
        var deep = Assert.Throws<ScenarioException>(() => Parse("- wait: 1\n- tap: " + new string('[', 30_000)));
        Assert.Equal("demo.yaml:2: not valid YAML: lists and maps are nested more than 100 deep", deep.Message);

        var big = Path.Combine(Path.GetTempPath(), $"scenario-{Guid.NewGuid():N}.yaml");
        try
        {
            // SetLength gives the file 200 x 2^20 = 209,715,200 bytes without writing any content,
            // far above the limit of 4,194,304. The inner using has to close the file before
            // ParseFile opens it, because File.Create does not share it.
            using (var f = File.Create(big))
            {
                f.SetLength(200L << 20);
            }

            var e = Assert.Throws<ScenarioException>(() => ScenarioParser.ParseFile(big));
            Assert.Equal($"{big}:1: the script cannot be read: the file is larger than 4194304 bytes, the most a YAML file may have", e.Message);
        }
        finally
        {
            // In a finally block so that a failed assertion does not leave the big file in the
            // temp folder.
            File.Delete(big);
        }
    }

    [Fact]
    public void An_empty_script_has_no_steps()
    {
        // No text and comments alone both give an empty list, not the error for a script that is
        // not a list.
        Assert.Empty(Parse(""));
        Assert.Empty(Parse("# nothing to do yet\n"));
    }
}
