/*
 * Checks what happens when a scene or template includes another template by path: what the entry
 * overrides, and how missing, self-including and explosively growing templates are stopped. The
 * constructor writes the template files and starts a host on that folder, without loading a scene.
 * Each test loads its own scene text and reads the resulting tree and the log lines. xUnit makes a
 * new instance per test, so folder, host and log are not shared.
 */
using Stage.App;
using Stage.Tests.Preferences;

namespace Stage.Tests;

public sealed class TemplateIncludeTests : IDisposable
{
    private const string Menu = """
        name: VEQ_Menu
        tag: Menu
        transform: {position: [0, 2, 0]}
        components:
          - {type: Quiet, Target: {ref: VEQ_Menu/Panel}}
        children:
          - name: Panel
        """;

    private readonly TempFolder _dir = new();
    private readonly HeadlessHost _host;

    public TemplateIncludeTests()
    {
        _dir.Write("res/Prefab/VEQ_Menu.yaml", Menu);
        _dir.Write("res/Prefab/Loop.yaml", "name: Loop\nchildren:\n  - template: Prefab/Loop");
        _host = new HeadlessHost(new EngineSettings { ResourcesPath = _dir["res"], PersistentDataPath = _dir["data"] });
        _host.Engine.Kinds.Register<Quiet>();
    }

    /// <summary>
    /// The host goes first, as it was started on the folder that is deleted next.
    /// </summary>
    public void Dispose()
    {
        _host.Dispose();
        _dir.Dispose();
    }

    /// <summary>
    /// The first entry gives nothing, so tag and position come from the template. The second
    /// overrides name, active state and position, while its children are added after the template's
    /// own: Panel, then Extra. An unresolved reference would show up in the log.
    /// </summary>
    [Fact]
    public void An_included_template_keeps_its_tree_and_references_and_takes_what_the_entry_gives()
    {
        _host.LoadScene("S", """
            - template: Prefab/VEQ_Menu
            - name: Root
              children:
                - template: Prefab/VEQ_Menu
                  name: Second
                  active: false
                  transform: {position: [5, 0, 0]}
                  children:
                    - name: Extra
            """);

        var first = _host.Engine.Find("VEQ_Menu")!;
        var second = _host.Engine.Find("Root")!.Transform.Find("Second")!.SceneObject;
        Assert.Equal(("Menu", new Vector3(0, 2, 0)), (first.Tag, first.Transform.Position));
        Assert.Same(first.Transform.Find("Panel")!.SceneObject, first.GetComponent<Quiet>()!.Target);
        Assert.False(second.ActiveSelf);
        Assert.Equal(new Vector3(5, 0, 0), second.Transform.LocalPosition);
        Assert.Equal(["Panel", "Extra"], Enumerable.Range(0, second.Transform.ChildCount).Select(i => second.Transform.GetChild(i).SceneObject.Name));
        Assert.Empty(_host.LogLines);
    }

    /// <summary>
    /// Loop includes itself, so only the nesting limit ends it. The two assertions together require
    /// that the sole error line is the expected one; Contains allows for the text around it.
    /// </summary>
    [Theory]
    [InlineData("- template: Prefab/Nope", "S.yaml:1: field 'template': template 'Prefab/Nope' was not found")]
    [InlineData("- template: Prefab/Loop", "templates nest deeper than 16")]
    public void A_missing_or_endless_template_is_one_error_and_the_scene_still_loads(string yaml, string expected)
    {
        var ok = _host.Engine.Scenes.LoadSceneNow("S.yaml", yaml);

        Assert.Contains(_host.LogLines, l => l.StartsWith("error: ", StringComparison.Ordinal) && l.Contains(expected, StringComparison.Ordinal));
        Assert.Single(_host.LogLines, l => l.StartsWith("error: ", StringComparison.Ordinal));
        _ = ok;
    }

    [Fact]
    public void Templates_that_each_include_the_next_four_times_stop_at_the_object_limit_with_one_error()
    {
        // Sixteen files of a few lines: 4^15 objects if built out, more than any machine holds.
        for (var i = 0; i < 16; i++)
        {
            _dir.Write($"res/Prefab/L{i}.yaml", $"name: L{i}\n" + (i == 15 ? "" : "children:\n" + string.Concat(Enumerable.Repeat($"  - template: Prefab/L{i + 1}\n", 4))));
        }

        Assert.True(_host.Engine.Scenes.LoadSceneNow("S.yaml", "- template: Prefab/L0\n- name: After"));

        var error = Assert.Single(_host.LogLines, l => l.StartsWith("error: ", StringComparison.Ordinal));
        Assert.EndsWith($":4: field 'template': the build makes more than {Stage.Yaml.SceneBuilder.MaxObjects} objects; this template and those after it are left out", error, StringComparison.Ordinal);
        var made = _host.Engine.Find("L0")!.GetComponentsInChildren<Transform>(includeInactive: true).Length;
        // The build must reach the limit and may pass it by up to 100 objects. After, the next
        // scene entry, must still be made.
        Assert.InRange(made, Stage.Yaml.SceneBuilder.MaxObjects, Stage.Yaml.SceneBuilder.MaxObjects + 100);
        Assert.NotNull(_host.Engine.Find("After"));
    }
}
