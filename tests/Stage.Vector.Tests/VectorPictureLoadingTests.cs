/*
 * Loads SVG files through the engine's resources, both directly and through a scene that refers to
 * them by path. A valid file becomes one shared VectorPicture, while an unsuitable one gives null
 * and a single error line at load time, before anything is drawn.
 */
namespace Stage.Vector.Tests;

public sealed class VectorPictureLoadingTests : IDisposable
{
    private readonly SvgFolder _svg = new();

    public void Dispose() => _svg.Dispose();

    [Fact]
    public void Svg_file_loads_as_a_vector_picture_once_and_binds_to_a_scene_field()
    {
        var text = Svgs.RedRect(8, 8, 0, 0, 8, 8);
        _svg.Write("Icons/Star.svg", text);
        // The component type and the scene have to be registered before LoadScene, which looks
        // both up by name.
        _svg.Engine.Kinds.Register<Badge>();
        _svg.Engine.Scenes.Register("Badges", """
            objects:
              - name: Holder
                components:
                  - type: Badge
                    icon: {asset: Icons/Star}
            """);
        _svg.Engine.Scenes.LoadScene("Badges");
        _svg.Engine.Step(1.0 / 60);

        var picture = _svg.Engine.Resources.Load<VectorPicture>("Icons/Star");
        Assert.NotNull(picture);
        // The name is the last part of the path without folder or extension, and the text is kept
        // unchanged.
        Assert.Equal(("Star", text), (picture.Name, picture.SvgText));
        var badge = _svg.Engine.Find("Holder")?.GetComponent<Badge>();
        // The scene field and the direct load must share one object, which shows that the file is
        // not turned into a second picture.
        Assert.Same(picture, badge?.icon);
        Assert.NotNull(_svg.Rasterizer.Rasterize(picture, 8, 8));
        Assert.Empty(_svg.Errors);
    }

    public static TheoryData<string, string> BadFiles => new()
    {
        { "not SVG text", "PNG\u0001\u0002 no markup here" },
        { "DOCTYPE", "<!DOCTYPE svg SYSTEM \"http://example.invalid/svg.dtd\"><svg xmlns=\"http://www.w3.org/2000/svg\"/>" },
        { "another document", "<plist/>" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void File_that_is_not_safe_svg_text_is_null_with_one_error_line_naming_it(string why, string text)
    {
        var file = _svg.Write("Icons/Bad.svg", text);

        Assert.True(_svg.Engine.Resources.Load<VectorPicture>("Icons/Bad") is null, why);
        var error = Assert.Single(_svg.Errors);
        // The error has to contain the full path on disk, not just the resource name the caller
        // asked for.
        Assert.Contains(file, error, StringComparison.Ordinal);
    }
}
