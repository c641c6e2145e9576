using System.Text.Json;
using Xunit.Abstractions;

namespace EndToEnd.Window;

/// <summary>
/// Content on its mural: the viewer walks up to the logo mural in the virtual street with the vision backend, and
/// the logo target's outline on the screen (through the AR camera) is compared with where its mural shows in the
/// camera image drawn behind it, standing still, while walking and after, in a portrait and a landscape window.
/// </summary>
public sealed class RegistrationTests : IDisposable
{
    // In pixels of the street camera's picture (640 x 360, the vision's processing size), which the window shows
    // scaled up to cover it: the vision cannot place the outline finer than its own pixels. One and a half of them
    // is 3 window pixels at 1280 x 720 and 4 at 540 x 960; a settled outline is about half a camera pixel off.
    private const float ToleranceCameraPixels = 1.5f;
    private const float CameraWidth = 640f;
    private const float CameraHeight = 360f;
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "veq-registration-" + Guid.NewGuid().ToString("N"));
    private readonly ITestOutputHelper _out;

    public RegistrationTests(ITestOutputHelper output)
    {
        _out = output;
        Directory.CreateDirectory(_dir);
    }

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    public void The_logo_targets_outline_stays_on_its_mural_standing_and_walking(int width, int height)
    {
        var scenario = Path.Combine(_dir, "walk.yaml");
        File.WriteAllText(scenario, """
            - wait: 8
            - walk: {to: VEQ}
            - wait: 3
            - dump: still.json
            - walk: {path: [[-3.889, 1.6, 4.7]], seconds: 1}
            - wait: 0.5
            - dump: walking.json
            - wait: 1
            - dump: after.json
            - quit
            """);

        var (code, output) = ViewerProcess.Run(["--data-dir", Path.Combine(_dir, "data"), "--width", $"{width}", "--height", $"{height}", "--scenario", scenario]);

        Assert.True(code == 0, output);
        foreach (var name in new[] { "still", "walking", "after" })
        {
            var (screen, mural) = Outlines(Path.Combine(_dir, name + ".json"));

            // The mural is well inside the view's height, so a wrong scale or shift would show across the view.
            Assert.InRange(mural.Max(c => c.Y) - mural.Min(c => c.Y), 100f, 2000f);
            var (error, at) = WorstInView(screen, mural, width, height);
            var tolerance = ToleranceCameraPixels * Math.Max(width / CameraWidth, height / CameraHeight);
            _out.WriteLine($"{width}x{height} {name}: {error:F2} px off at {at} (tolerance {tolerance:F1})");
            Assert.True(error <= tolerance, $"{width}x{height} {name}: the outline is {error:F1} px off the mural at {at}, over {tolerance:F1} (outline {string.Join(" ", screen)}, mural {string.Join(" ", mural)})");
        }
    }

    /// <summary>
    /// The largest distance between the same place of the two outlines, over a grid of places on the mural that show
    /// in the window. Corners far outside the view are extrapolated from the part in view, where a tiny turn moves
    /// them by pixels the user never sees; what must hold is the content over the mural that shows.
    /// </summary>
    private static (float Error, Vector2 At) WorstInView(Vector2[] screen, Vector2[] mural, int width, int height)
    {
        const int Steps = 40;
        var worst = (Error: -1f, At: Vector2.Zero);
        for (var i = 0; i <= Steps; i++)
        {
            for (var j = 0; j <= Steps; j++)
            {
                var (s, t) = ((float)i / Steps, (float)j / Steps);
                var m = Place(mural, s, t);
                if (m.X < 0 || m.Y < 0 || m.X > width || m.Y > height)
                {
                    continue;
                }

                var error = Vector2.Distance(Place(screen, s, t), m);
                if (error > worst.Error)
                {
                    worst = (error, m);
                }
            }
        }

        Assert.True(worst.Error >= 0, "no part of the mural shows in the window");
        return worst;
    }

    // A place on a quad by its two edge fractions: the same place on both outlines when they agree.
    private static Vector2 Place(Vector2[] q, float s, float t) =>
        Vector2.Lerp(Vector2.Lerp(q[0], q[1], s), Vector2.Lerp(q[3], q[2], s), t);

    /// <summary>The found logo target's outline and its mural's, from a state dump.</summary>
    private static (Vector2[] Screen, Vector2[] Mural) Outlines(string dump)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(dump));
        foreach (var c in Components(doc.RootElement))
        {
            if (c.TryGetProperty("target", out var t) && t.GetString() == "VEQ" && c.TryGetProperty("screenOutline", out var screen))
            {
                return (Points(screen), Points(c.GetProperty("muralOutline")));
            }
        }

        Assert.Fail($"{Path.GetFileName(dump)}: no found logo target with an outline");
        return default;
    }

    private static IEnumerable<JsonElement> Components(JsonElement e) => DumpTree.Where(e, o => o.TryGetProperty("type", out var type) && type.ValueKind == JsonValueKind.String && type.GetString() == "ImageTarget");

    private static Vector2[] Points(JsonElement numbers)
    {
        var v = numbers.EnumerateArray().Select(n => n.GetSingle()).ToArray();
        return [.. Enumerable.Range(0, v.Length / 2).Select(i => new Vector2(v[2 * i], v[(2 * i) + 1]))];
    }
}
