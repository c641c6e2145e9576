/*
 * Checks the limits on YAML input: nesting depth, number of values, file size, and the refusal of
 * aliases and compound keys. Hostile feeds bad texts to the template parser, and a second test
 * sends deep nesting through the other readers. The last two tests work at the edge of a limit,
 * where input must still be accepted.
 */
using Stage.Animation;
using Stage.Content;
using Stage.Render;
using Stage.Yaml;

namespace Stage.Tests;

/// <summary>Hostile YAML is one error naming the file and the line, from every reader, never a stack overflow.</summary>
public class YamlLimitsTests
{
    /// <summary>A template that nests 30,000 flow lists: 60 KB here, 3 KB zipped in a pack.</summary>
    private static readonly string DeepFlow = "name: A\nchildren: " + new string('[', 30_000) + new string(']', 30_000) + "\n";

    public static TheoryData<string, string> Hostile() => new()
    {
        { DeepFlow, "deep.yaml:2: not valid YAML: lists and maps are nested more than 100 deep" },
        { "name: A\nchildren:\n" + string.Concat(Enumerable.Range(1, 200).Select(i => new string(' ', i) + "- \n")), "deep.yaml:102: not valid YAML: lists and maps are nested more than 100 deep" },
        { "name: A\nchildren: &a [*a]\n", "deep.yaml:2: not valid YAML: aliases ('*a') are not supported; write the value out" },
        { "name: A\n[x]: 1\n", "deep.yaml:2: not valid YAML: a key must be a single value, not a list or a map" },
        { "name: A\ntransform: {\nx", "deep.yaml:3: not valid YAML: the YAML reader cannot go on here; is the '{' of line 2 closed?" },
        { "name: A\ntag: [" + string.Join(',', Enumerable.Repeat('1', 500_001)) + "]\n", "deep.yaml:2: not valid YAML: the file has more than 500000 values, lists and maps" },
        { "name: A\n# " + new string('x', YamlLimits.MaxBytes) + "\n", "deep.yaml:1: not valid YAML: the file is larger than 4194304 bytes, the most a YAML file may have" },
    };

    [Theory]
    [MemberData(nameof(Hostile))]
    public void A_hostile_template_is_one_error_naming_file_and_line(string text, string expected)
    {
        var e = Assert.Throws<SceneFileException>(() => SceneFile.ParseTemplate(text, "deep.yaml", new ComponentRegistry()));

        Assert.Equal(expected, e.Message);
    }

    [Fact]
    public void Every_reader_refuses_the_deep_nesting_with_its_own_error_at_the_line()
    {
        using var host = Hosts.Create();
        var deepValue = "curves: " + new string('[', 30_000) + new string(']', 30_000);
        var readers = new (string File, Action Read, string Expected)[]
        {
            ("scene.yaml", () => SceneFile.ParseScene("- " + DeepFlow.Replace("\n", "\n  ", StringComparison.Ordinal), "scene.yaml", host.Engine.Kinds), "scene.yaml:2: not valid YAML: lists and maps are nested more than 100 deep"),
            ("manifest", () => ContentPackManifest.Parse("format: 1\nassets: " + new string('[', 30_000)), "manifest.yaml:2: lists and maps are nested more than 100 deep"),
            ("clip", () => AnimationClipFile.Parse(deepValue, "spin.anim.yaml", "spin"), "spin.anim.yaml:1: not valid YAML: lists and maps are nested more than 100 deep"),
            ("controller", () => AnimatorControllerFile.Parse("layers:\n  " + deepValue, "c.controller.yaml", "c", _ => null), "c.controller.yaml:2: not valid YAML: lists and maps are nested more than 100 deep"),
            ("material", () => MaterialFile.Parse(host.Engine, "shader: Unlit\nfloats: " + new string('[', 30_000), "m", "m.mat.yaml"), "m.mat.yaml:2: not valid YAML: lists and maps are nested more than 100 deep"),
            ("build list", () => SceneFile.ParseNameList(new string('[', 30_000), "build.yaml"), "build.yaml:1: not valid YAML: lists and maps are nested more than 100 deep"),
        };

        // An exception of another type, or none, becomes a line with the reader's name, so one
        // comparison shows which readers differ. Select is lazy: the readers run inside
        // Assert.Equal, while the host is still alive.
        var seen = readers.Select(r =>
        {
            var e = Record.Exception(r.Read);
            return e is SceneFileException or InvalidDataException ? e.Message : $"{r.File}: {e?.GetType().Name ?? "no error"}";
        });

        Assert.Equal(readers.Select(r => r.Expected), seen);
    }

    [Fact]
    public void A_file_over_the_size_limit_is_refused_unread_and_one_at_the_limit_is_read()
    {
        var folder = Directory.CreateTempSubdirectory("yaml-limits-");
        try
        {
            var big = Path.Combine(folder.FullName, "big.yaml");
            using (var f = File.Create(big))
            {
                // Sets the length without writing text, which is enough because the size is what
                // gets refused.
                f.SetLength(YamlLimits.MaxBytes + 1L);
            }

            var fits = Path.Combine(folder.FullName, "fits.yaml");
            // The first line is 4 bytes and the rest a comment of one-byte characters, so the file
            // is exactly MaxBytes long: the limit itself is allowed.
            File.WriteAllText(fits, "- a\n" + new string('#', YamlLimits.MaxBytes - 4));

            var e = Assert.Throws<SceneFileException>(() => SceneFile.ReadText(big));
            Assert.Equal($"{big}:1: the file is larger than 4194304 bytes, the most a YAML file may have", e.Message);
            Assert.Equal(["a"], SceneFile.ParseNameList(SceneFile.ReadText(fits), fits));
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }

    [Fact]
    public void Our_own_deepest_nesting_is_read()
    {
        // Forty-nine objects within a root, each a map in a children list: 100 levels, at the limit.
        var text = string.Concat(Enumerable.Range(0, 49).Select(i => new string(' ', 2 * i) + $"- name: N{i}\n" + new string(' ', (2 * i) + 2) + "children:\n"));
        var root = SceneFile.ParseTemplate("name: Root\nchildren:\n" + text.TrimEnd('\n') + " []\n", "deep.yaml", new ComponentRegistry());

        var depth = 0;
        for (var o = root; o.Children.Count > 0; o = o.Children[0])
        {
            depth++;
        }

        Assert.Equal(49, depth);
    }
}
