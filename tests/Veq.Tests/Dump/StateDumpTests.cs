/*
 * Loads a small scene into a headless host, dumps the engine's state as JSON and compares it with
 * values worked out from the scene text. One test reads the JSON straight from StateDump.ToJson,
 * the other lets StateDump.Write replace a file on disk. Component and Object find entries in the
 * parsed document by type and by path.
 */
using System.Text.Json;
using Veq.Dump;

namespace Veq.Tests.Dump;

public sealed class StateDumpTests : IDisposable
{
    /// <summary>
    /// Leaves some values out on purpose, so the test also covers defaults: the collider's enabled
    /// flag, the tag of Pnl_Help and the group's blocksRaycasts. Lamp sits under a moved, turned
    /// and scaled parent so that its local and world placement differ.
    /// </summary>
    private const string Scene = """
        - name: Room
          transform: {position: [1, 2, 3], rotation: [0, 90, 0], scale: [2, 2, 2]}
          children:
            - name: Lamp
              active: false
              transform: {position: [0.123456, 0, 1]}
              components:
                - type: MeshRenderer
                  Enabled: false
                - BoxCollider
        - name: Menu
          tag: Player
          components: [Canvas]
          children:
            - name: Pnl_Help
              components:
                - type: RectTransform
                  AnchoredPosition: [10, -20]
                - type: CanvasGroup
                  Alpha: 0.25
                  Interactable: false
                - type: Text
                  Content: Scan a mural
                  Color: "#FF000080"
        """;

    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Single throws on none or on several, so a lookup also checks that the object has exactly one
    /// component of the type.
    /// </summary>
    private static JsonElement Component(JsonElement obj, string type) =>
        obj.GetProperty("components").EnumerateArray().Single(c => c.GetProperty("type").GetString() == type);

    private static JsonElement Object(JsonElement scene, string path) =>
        scene.GetProperty("objects").EnumerateArray().Single(o => o.GetProperty("path").GetString() == path);

    private static float[] Numbers(JsonElement e) => [.. e.EnumerateArray().Select(n => n.GetSingle())];

    [Fact]
    public void The_dump_lists_every_object_of_the_active_and_persistent_scenes_with_its_state()
    {
        _host.LoadScene("Room", Scene);
        var keep = new SceneObject(_host.Engine, "Main");
        // Moves the object out of the active scene, so it must appear under the second scene and
        // be missing from the first one's list.
        _host.Engine.DontDestroyOnLoad(keep);
        _host.Step();

        using var doc = JsonDocument.Parse(StateDump.ToJson(_host.Engine));
        var root = doc.RootElement;
        Assert.Equal("Room", root.GetProperty("activeScene").GetString());
        var scenes = root.GetProperty("scenes");
        Assert.Equal(["Room", "DontDestroyOnLoad"], scenes.EnumerateArray().Select(s => s.GetProperty("name").GetString()));
        Assert.Equal("Main", Object(scenes[1], "Main").GetProperty("name").GetString());
        // The order counts: each parent comes just before its children, and roots keep the order
        // of the scene text.
        Assert.Equal(["Room", "Room/Lamp", "Menu", "Menu/Pnl_Help"],
            scenes[0].GetProperty("objects").EnumerateArray().Select(o => o.GetProperty("path").GetString()));

        // An inactive object is listed, with its renderer and collider flags and its world placement under the parent.
        var lamp = Object(scenes[0], "Room/Lamp");
        Assert.False(lamp.GetProperty("active").GetBoolean());
        Assert.False(lamp.GetProperty("activeInHierarchy").GetBoolean());
        Assert.False(Component(lamp, "MeshRenderer").GetProperty("enabled").GetBoolean());
        Assert.True(Component(lamp, "BoxCollider").GetProperty("enabled").GetBoolean());
        var place = Component(lamp, "Transform");
        // Numbers are rounded to four decimals, so 0.123456 becomes 0.1235.
        Assert.Equal([0.1235f, 0, 1], Numbers(place.GetProperty("localPosition")));
        // Room's scale of 2 turns (0.1235, 0, 1) into (0.2469, 0, 2), its quarter turn about y
        // makes that (2, 0, -0.2469), and adding its position (1, 2, 3) gives (3, 2, 2.7531).
        Assert.Equal([3f, 2f, 2.7531f], Numbers(place.GetProperty("position")));
        // Lamp sets no rotation or scale itself, so these world values come from Room.
        Assert.Equal([0f, 90f, 0f], Numbers(place.GetProperty("rotation")));
        Assert.Equal([2f, 2f, 2f], Numbers(place.GetProperty("scale")));

        var help = Object(scenes[0], "Menu/Pnl_Help");
        Assert.Equal("Untagged", help.GetProperty("tag").GetString());
        Assert.Equal("Player", Object(scenes[0], "Menu").GetProperty("tag").GetString());
        Assert.Equal([10f, -20f], Numbers(Component(help, "RectTransform").GetProperty("anchoredPosition")));
        var group = Component(help, "CanvasGroup");
        Assert.Equal(0.25, group.GetProperty("alpha").GetDouble());
        Assert.False(group.GetProperty("interactable").GetBoolean());
        Assert.True(group.GetProperty("blocksRaycasts").GetBoolean());
        var text = Component(help, "Text");
        Assert.Equal("Scan a mural", text.GetProperty("text").GetString());
        // The alpha byte 80 is hexadecimal for 128, and 128 / 255 rounds to 0.502.
        Assert.Equal([1f, 0f, 0f, 0.502f], Numbers(text.GetProperty("color")));
    }

    [Fact]
    public void Writing_replaces_the_file_whole_and_leaves_no_temporary_file()
    {
        var folder = Path.Combine(Path.GetTempPath(), "veq-dump-" + Guid.NewGuid().ToString("N"));
        try
        {
            var path = Path.Combine(folder, "deep", "state.json");
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            // The old content is far longer than the dump, so any of it left behind the new text
            // would make the JSON parse fail.
            File.WriteAllText(path, new string('x', 100_000));
            _host.LoadScene("Room", Scene);

            StateDump.Write(_host.Engine, path);

            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            Assert.Equal("Room", doc.RootElement.GetProperty("activeScene").GetString());
            // Lists the whole folder, so a temporary file left beside the target would show up
            // here.
            Assert.Equal(["state.json"], Directory.GetFiles(Path.GetDirectoryName(path)!).Select(Path.GetFileName));
        }
        finally
        {
            // Runs even when an assertion fails, and removes the nested folder together with the
            // file.
            Directory.Delete(folder, recursive: true);
        }
    }
}
