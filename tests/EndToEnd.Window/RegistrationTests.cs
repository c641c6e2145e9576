using System.Text.Json;

namespace EndToEnd.Window;

/// <summary>
/// Content on its mural: the viewer walks up to the logo mural in the virtual street with the vision backend, and
/// the logo target's outline on the screen (through the AR camera) is compared with where its mural shows in the
/// camera image drawn behind it, standing still, while walking and after, in a portrait and a landscape window.
/// </summary>
public sealed class RegistrationTests : IDisposable
{
    private const float TolerancePixels = 4f;
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "veq-registration-" + Guid.NewGuid().ToString("N"));

    public RegistrationTests() => Directory.CreateDirectory(_dir);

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

            // The mural is well inside the view's height, so a wrong scale or shift would show in every corner.
            Assert.InRange(mural.Max(c => c.Y) - mural.Min(c => c.Y), 100f, 2000f);
            for (var i = 0; i < 4; i++)
            {
                var error = Vector2.Distance(screen[i], mural[i]);
                Assert.True(error <= TolerancePixels, $"{width}x{height} {name}: corner {i} is {error:F1} px off the mural ({screen[i]} vs {mural[i]})");
            }
        }
    }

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
