/*
 * Covers how resources are found by extensionless path, turned into the asked kind, and shared.
 * Tests write files through ResourceFolder, then load them through the engine's Resources;
 * repeated loads must give the same instance, whichever overload, LoadAll or template field asks.
 * A missing resource is silent, while a template that fails to parse logs an error, so most tests
 * also check the sink. Each case has its own folder and engine, so nothing cached carries over.
 */
using System.Text;
using Stage.Logging;
using Stage.Yaml;

namespace Stage.Tests.ResourceLoading;

using Stage.Resources;

public sealed class ResourcesTests : IDisposable
{
    private readonly ResourceFolder _res = new();

    public void Dispose() => _res.Dispose();

    private Resources Resources => _res.Resources;

    [Theory]
    [InlineData(".txt")]
    [InlineData(".xml")]
    [InlineData(".json")]
    [InlineData(".yaml")]
    [InlineData(".yml")]
    [InlineData(".csv")]
    [InlineData(".bytes")]
    public void Text_assets_load_from_every_text_extension_without_the_bom(string extension)
    {
        // The first three bytes are the UTF-8 byte order mark; the accented letter shows that the
        // rest is decoded as UTF-8.
        byte[] bytes = [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes("<list>Café</list>")];
        _res.Write($"Media List/MediaList{extension}", bytes);

        var text = Resources.Load<TextAsset>("Media List/MediaList");

        Assert.NotNull(text);
        Assert.Equal(("MediaList", "<list>Café</list>"), (text.Name, text.Text));
        // Bytes keeps the file exactly as written, mark included; only Text drops it.
        Assert.Equal(bytes, text.Bytes);
        Assert.Empty(_res.Sink.Entries);
    }

    [Fact]
    public void A_second_load_returns_the_same_instance_and_a_sprite_shares_the_texture()
    {
        _res.Write("Media List/MediaList.xml", "<list/>");
        _res.Write("Scene Thumbnails/Quendal.png", PngFixtures.Bytes("rgba8_f2"));

        // The field binder asks with a type value, as here.
        var kind = typeof(TextAsset);
        Assert.Same(Resources.Load<TextAsset>("Media List/MediaList"), Resources.Load("Media List/MediaList", kind));
        var sprite = Resources.Load<Sprite>("Scene Thumbnails/Quendal");
        Assert.NotNull(sprite);
        Assert.Same(sprite, Resources.Load<Sprite>("Scene Thumbnails/Quendal"));
        Assert.Same(sprite.Texture, Resources.Load<Texture2D>("Scene Thumbnails/Quendal"));
        // Asked for plain object, a picture gives its texture, not the sprite made from it.
        Assert.Same(sprite.Texture, Resources.Load<object>("Scene Thumbnails/Quendal"));
        // The picture is 9 by 5 pixels, so the default sprite covers all of it, with its pivot at
        // the centre.
        Assert.Equal((new Rect(0, 0, 9, 5), new Vector2(0.5f, 0.5f), 100f), (sprite.Rect, sprite.Pivot, sprite.PixelsPerUnit));
    }

    [Fact]
    public void Missing_resources_are_null_without_a_log_line()
    {
        _res.Write("Scene Thumbnails/A.png", PngFixtures.Bytes("grey1"));

        Assert.Null(Resources.Load<Sprite>("Scene Thumbnails/Missing"));
        // The file exists but is a picture, so asking for another kind counts as missing.
        Assert.Null(Resources.Load<AudioClip>("Scene Thumbnails/A"));
        // Names match by exact case: "a" must not find "A.png", even where the file system ignores
        // case.
        Assert.Null(Resources.Load<Texture2D>("scene thumbnails/a"));
        Assert.Null(Resources.Load<TextAsset>(""));
        // With null as its second argument, Resources finds nothing, though the same path exists
        // in the fixture's folder.
        Assert.Null(new Resources(_res.Engine, null).Load<Sprite>("Scene Thumbnails/A"));
        Assert.Empty(Resources.LoadAll<Sprite>("No Such Folder"));
        Assert.Empty(_res.Sink.Entries);
    }

    [Fact]
    public void LoadAll_gives_a_folders_resources_of_a_kind_in_name_order()
    {
        // Written in reverse order, so the sorted result can't come from the order of creation.
        _res.Write("Scene Thumbnails/b.png", PngFixtures.Bytes("grey2"));
        _res.Write("Scene Thumbnails/a.png", PngFixtures.Bytes("grey4"));
        _res.Write("Scene Thumbnails/notes.txt", "not a picture");
        // LoadAll must not go down into subfolders, so "c" is missing from the expected names.
        _res.Write("Scene Thumbnails/Deeper/c.png", PngFixtures.Bytes("grey8_f3"));

        // The trailing slash is accepted here, and the call without it below reaches the same
        // folder.
        var sprites = Resources.LoadAll<Sprite>("Scene Thumbnails/");

        Assert.Equal(["a", "b"], sprites.Select(s => s.Name));
        Assert.Same(sprites[1], Resources.Load<Sprite>("Scene Thumbnails/b"));
        Assert.Equal(["notes"], Resources.LoadAll<TextAsset>("Scene Thumbnails").Select(t => t.Name));
    }

    [Fact]
    public void A_template_loads_by_its_base_name_and_instantiates_as_a_clone()
    {
        _res.Write("Prefab/Pnl_MediaCell.yaml", "name: Pnl_MediaCell\nchildren:\n  - name: Img_Thumb\n  - name: Txt_Title\n");

        var template = Resources.Load<Template>("Prefab/Pnl_MediaCell");

        Assert.NotNull(template);
        Assert.Equal("Pnl_MediaCell", template.Name);
        var clone = _res.Engine.Instantiate(template);
        Assert.Equal("Pnl_MediaCell(Clone)", clone.Name);
        Assert.Equal(["Img_Thumb", "Txt_Title"], clone.Transform.Children.Select(c => c.SceneObject.Name));
        Assert.Same(template, Resources.Load<Template>("Prefab/Pnl_MediaCell"));
        // The same path also loads as text: the asked kind chooses between the parsed template and
        // the raw file.
        Assert.Equal("name: Pnl_MediaCell", Resources.Load<TextAsset>("Prefab/Pnl_MediaCell")!.Text.Split('\n')[0]);
    }

    [Fact]
    public void A_template_that_does_not_parse_gives_null_and_its_error_line()
    {
        // The unknown key "colour" stands on the fourth line, which is where the expected
        // "file:4:" prefix comes from.
        var file = _res.Write("Prefab/Broken.yaml", "name: Broken\nchildren:\n  - name: Child\n    colour: red\n");

        Assert.Null(Resources.Load<Template>("Prefab/Broken"));

        var error = Assert.Single(_res.Sink.Entries);
        Assert.Equal(LogLevel.Error, error.Level);
        Assert.StartsWith($"{file}:4:", error.Text);
    }

    [Fact]
    public void Asset_fields_of_a_template_bind_to_the_shared_resources()
    {
        // The kind must be registered before the template is instantiated, or the name ThumbCell
        // has no type to resolve to.
        _res.Engine.Kinds.Register<ThumbCell>();
        _res.Write("Scene Thumbnails/Tarnwick.png", PngFixtures.Bytes("pal2"));
        // Eight bytes of 16-bit mono are two bytes per sample, hence the four samples expected
        // below.
        _res.Write("Sounds/Tap.wav", WavFile.Build(1, 16, 1, 44100, new byte[8]));
        _res.Write("Media List/MediaList.xml", "<list/>");
        _res.Write("Prefab/Cell.yaml", """
            name: Cell
            components:
              - type: ThumbCell
                thumb: {asset: Scene Thumbnails/Tarnwick}
                picture: {asset: Scene Thumbnails/Tarnwick}
                click: {asset: Sounds/Tap}
                list: {asset: Media List/MediaList}
            """);

        var cell = _res.Engine.Instantiate(Resources.Load<Template>("Prefab/Cell")!).GetComponent<ThumbCell>()!;

        // thumb and picture name the same path; the field's type decides whether it gets the
        // sprite or the texture, and both share one texture.
        Assert.Same(Resources.Load<Sprite>("Scene Thumbnails/Tarnwick"), cell.thumb);
        Assert.Same(cell.thumb!.Texture, cell.picture);
        Assert.Equal(4, cell.click!.Samples);
        Assert.Equal("<list/>", cell.list!.Text);
        Assert.Empty(_res.Sink.Entries);
    }
}
