/*
 * Generates scenes for two film murals and checks where each film surface ends up. Deep has no
 * content template, so the builder makes the tree down to its film; Own has one, so its path is
 * followed through the template's own children. A single build object is run repeatedly while the
 * content changes, and the count returned by Run tells which files were written.
 */
using Veq.ContentBuilder;

namespace EndToEnd.Builder;

/// <summary>The film murals' scenes and loaders the content builder writes from the member list.</summary>
public sealed class VideoTargetSceneBuildTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "veq-vscenes-" + Guid.NewGuid().ToString("N"));

    public VideoTargetSceneBuildTests()
    {
        Directory.CreateDirectory(At("content/targets"));
        Directory.CreateDirectory(At("content/video_targets"));
        Directory.CreateDirectory(At("content/resources/Prefab"));
        File.WriteAllText(At("content/targets/targets.yaml"), "- {name: Deep, width: 2, pixels: [400, 300], mural: {seed: 1}}\n- {name: Own, width: 1, pixels: [100, 100], mural: {seed: 2}}\n");
        // A contentPath lists child positions from zero, starting below the target. For Own, 0 is
        // Own_Parts, 1 is its second child Own_Frame, and 0 is Own_Screen.
        File.WriteAllText(At("content/video_targets/members.yaml"), "- {name: Deep, contentPath: [1, 0, 2]}\n- {name: Own, contentPath: [0, 1, 0]}\n");
        File.WriteAllText(At("content/resources/Prefab/Own_Content.yaml"), """
            name: Own_Parts
            children:
              - name: Own_Ring
              - name: Own_Frame
                children: [{name: Own_Screen}]
            """);
    }

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private string At(string relative) => Path.Combine(_folder, relative);

    [Fact]
    public void The_film_surface_sits_at_the_content_path_in_a_made_tree_or_in_the_piece_s_own_content_template()
    {
        var build = new VideoTargetSceneBuild(At("content"), At("out"));
        // Two scenes and the loaders file.
        Assert.Equal(3, build.Run());

        var deep = File.ReadAllText(At("out/scenes/VEQ_Deep_Scene.yaml"));
        Assert.Contains("targetRenderer: {ref: Deep/Deep_Content/Deep_Layer_1/Deep_Film}", deep);
        // The width is 2 and the height follows from the pixels: 2 * 300 / 400 = 1.5.
        Assert.Contains("scale: [2, 1.5, 1]", deep);
        var own = File.ReadAllText(At("out/scenes/VEQ_Own_Scene.yaml"));
        Assert.Contains("targetRenderer: {ref: Own/Own_Parts/Own_Frame/Own_Screen}", own);
        Assert.Contains("- template: Prefab/Own_Content", own);
        Assert.Contains("- {type: LoadSceneOnTrack, sceneName: VEQ_Own_Scene}", File.ReadAllText(build.LoadersFile));

        Assert.DoesNotContain("VideoOverlay", own);

        // Nothing changed: nothing is written again; the film controls, once the content has them, join every scene.
        Assert.Equal(0, build.Run());
        File.WriteAllText(At("content/resources/Prefab/VideoOverlay.yaml"), "name: VideoOverlay\ntag: Canvas\n");
        // Both scenes gain the overlay, while the loaders file is unaffected and not counted.
        Assert.Equal(2, build.Run());
        Assert.EndsWith("- template: Prefab/VideoOverlay\n", File.ReadAllText(At("out/scenes/VEQ_Deep_Scene.yaml")));

        // Position 0 leads to Own_Parts, which has children 0 and 1, so 3 points at nothing and
        // the build throws.
        File.WriteAllText(At("content/video_targets/members.yaml"), "- {name: Own, contentPath: [0, 3]}\n");
        Assert.Contains("leads nowhere (no child 3 below Own_Parts)", Assert.Throws<TargetListException>(() => build.Run()).Message);
    }
}
