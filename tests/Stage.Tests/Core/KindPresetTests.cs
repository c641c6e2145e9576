/*
 * Checks component presets, where a new name stands for an existing kind plus field values given
 * in YAML. A preset is registered on the host's kind registry with a source name for errors, then
 * listed in a scene like a kind. Fields set in the scene win over the preset, which wins over the
 * kind's defaults.
 */
using Stage.Yaml;
using YamlDotNet.RepresentationModel;

namespace Stage.Tests;

public class KindPresetTests
{
    private static YamlMappingNode Map(string yaml) => (YamlMappingNode)YamlLimits.Load(yaml).Documents[0].RootNode;

    [Fact]
    public void A_preset_name_makes_its_kind_with_the_preset_values_and_the_file_overrides_them()
    {
        using var host = Hosts.Create();
        host.Engine.Kinds.RegisterPreset("Quiet_Seven", typeof(Quiet), Map("{Count: 7, Title: preset, Words: [a]}"), "presets.yaml");
        host.LoadScene("S", """
            - {name: A, components: [Quiet_Seven]}
            - {name: B, components: [{type: Quiet_Seven, Title: own}]}
            - {name: C, components: [Quiet]}
            """);

        var (a, b, c) = (host.Engine.Find("A")!.GetComponent<Quiet>()!, host.Engine.Find("B")!.GetComponent<Quiet>()!, host.Engine.Find("C")!.GetComponent<Quiet>()!);
        Assert.Equal((7, "preset"), (a.Count, a.Title));
        Assert.Equal(["a"], a.Words);
        Assert.Equal((7, "own"), (b.Count, b.Title));
        Assert.Equal((0, ""), (c.Count, c.Title));
        // Both lists come from one preset but must be separate objects, or changing one
        // component's words would change the other's.
        Assert.NotSame(a.Words, b.Words);
    }

    [Fact]
    public void A_preset_with_an_unknown_field_or_a_taken_name_is_refused_when_registered()
    {
        using var host = Hosts.Create();
        var bad = Assert.Throws<SceneFileException>(() => host.Engine.Kinds.RegisterPreset("Quiet_Bad", typeof(Quiet), Map("{Count: 1, Colour: red}"), "presets.yaml"));
        Assert.Contains("presets.yaml:1", bad.Message);
        Assert.Contains("Colour", bad.Message);
        // A refused preset leaves no entry behind, so its name still resolves to null.
        Assert.Null(host.Engine.Kinds.Resolve("Quiet_Bad"));
        Assert.Throws<ArgumentException>(() => host.Engine.Kinds.RegisterPreset("Quiet", typeof(Quiet), Map("{Count: 1}"), "presets.yaml"));
    }
}
