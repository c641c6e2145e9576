using System.Diagnostics;
using System.Globalization;
using Stage.Input;
using Stage.Render;

namespace Stage.Desktop.Tests;

/// <summary>
/// The real window's mouse as the finger: X pointer events sent to the display (by xdotool through the XTEST
/// extension) go through GLFW, the window's input step and the engine's touches into the gesture events, with the
/// object under the cursor picked.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class WindowPointerTests
{
    private const string Scene = """
        - name: Main Camera
          tag: MainCamera
          transform: {position: [0, 0, -5]}
          components:
            - {type: Camera, clearFlags: SolidColor, backgroundColor: [0.2, 0.2, 0.2, 1]}
        - name: Block
          transform: {position: [-1, 0, 0]}
          components:
            - {type: MeshFilter, primitive: Cube}
            - BoxCollider
        """;

    private readonly WindowFixture _w;

    public WindowPointerTests(WindowFixture w) => _w = w;

    [Fact]
    public void A_mouse_press_drag_and_release_in_the_window_are_a_touch_start_and_a_drag_of_the_object_under_it()
    {
        _w.Do(() =>
        {
            using var stage = new SmokeStage(_w);
            var engine = stage.Load(Scene);
            var events = new List<string>();
            var gestures = engine.Input.Gestures;
            void Note(string kind, Gesture g) => events.Add(kind + ":" + (g.PickedObject?.Name ?? "-"));
            gestures.TouchStart += g => Note("TouchStart", g);
            gestures.SimpleTap += g => Note("SimpleTap", g);
            gestures.DragStart += g => Note("DragStart", g);
            gestures.Drag += g => Note("Drag", g);
            gestures.DragEnd += g => Note("DragEnd", g);

            var window = XDoTool("search", "--name", "^Stage.Desktop tests$").Split('\n', StringSplitOptions.RemoveEmptyEntries)[0];
            XDoTool("windowfocus", "--sync", window);
            Frames(stage, () => !engine.IsPaused, "the window never had the focus");

            var centre = Camera.Main(engine)!.WorldToScreenPoint(new Vector3(-1, 0, 0));
            var (x, y) = ((int)centre.X, (int)centre.Y);

            // A press and a release a few frames later: a tap on the block.
            XDoTool("mousemove", "--window", window, Text(x), Text(y));
            Frames(stage, () => engine.Input.MousePosition == new Vector2(x, y), "the cursor never reached the block");
            XDoTool("mousedown", "1");
            Frames(stage, () => events.Count > 0, "the press never reached the engine");
            XDoTool("mouseup", "1");
            Frames(stage, () => events.Count > 1, "the release never reached the engine");
            Assert.Equal(["TouchStart:Block", "SimpleTap:Block"], events);

            // A click whose press and release reach the window between two frames (a touchpad tap) is a tap too.
            events.Clear();
            XDoTool("click", "1");
            Frames(stage, () => events.Count > 1, "the quick click never reached the engine");
            Assert.Equal(["TouchStart:Block", "SimpleTap:Block"], events);

            // Pressed, moved away in two steps and released: a drag that keeps the block it began on.
            events.Clear();
            XDoTool("mousedown", "1");
            Frames(stage, () => events.Count > 0, "the second press never reached the engine");
            XDoTool("mousemove", "--window", window, Text(x + 40), Text(y + 5));
            Frames(stage, () => events.Contains("DragStart:Block"), "no drag start");
            XDoTool("mousemove", "--window", window, Text(x + 80), Text(y + 10));
            Frames(stage, () => events.Contains("Drag:Block"), "no drag");
            XDoTool("mouseup", "1");
            Frames(stage, () => events.Contains("DragEnd:Block"), "no drag end");
            Assert.Equal("TouchStart:Block", events[0]);
            Assert.DoesNotContain(events, e => e.StartsWith("SimpleTap", StringComparison.Ordinal));
            Assert.Equal(new Vector2(x + 80, y + 10), engine.Input.MousePosition);
        });
    }

    private static string Text(int v) => v.ToString(CultureInfo.InvariantCulture);

    /// <summary>Host frames until the condition holds (the X server delivers in its own time), at most 300.</summary>
    private static void Frames(SmokeStage stage, Func<bool> done, string why)
    {
        for (var i = 0; i < 300 && !done(); i++)
        {
            stage.Frame();
        }

        Assert.True(done(), why);
    }

    private static string XDoTool(params string[] args)
    {
        var start = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }

        using var p = Process.Start(start)!;
        var output = p.StandardOutput.ReadToEnd();
        var error = p.StandardError.ReadToEnd();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, $"xdotool {string.Join(' ', args)}: exit {p.ExitCode} {error}");
        return output;
    }
}
