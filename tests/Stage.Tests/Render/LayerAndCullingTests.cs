/*
 * Follows a layer number from scene text or code to the object, and then to the camera mask that
 * decides whether the layer is seen. It also checks that a camera with a target texture measures
 * itself by that texture instead of the screen. Each test creates its own headless host, so
 * objects and logged errors stay within one test.
 */
using Stage.Render;
using Stage.Resources;

namespace Stage.Tests;

/// <summary>Object layers from scene files, camera culling masks, and cameras that render into a texture.</summary>
public sealed class LayerAndCullingTests
{
    [Fact]
    public void Layer_comes_from_the_scene_file_for_objects_and_children_and_defaults_to_zero()
    {
        using var host = Hosts.Create();
        // Plain sits under Street, which has layer 8, but reads 0: a child does not inherit its
        // parent's layer.
        host.LoadScene("S", """
            - name: Street
              layer: 8
              children:
                - {name: Wall, layer: 31}
                - name: Plain
            - name: Content
            """);

        Assert.Empty(host.Errors());
        Assert.Equal(8, host.Engine.Find("Street")!.Layer);
        Assert.Equal(31, host.Engine.Find("Street/Wall")!.Layer);
        Assert.Equal(0, host.Engine.Find("Street/Plain")!.Layer);
        Assert.Equal(0, host.Engine.Find("Content")!.Layer);
    }

    [Theory]
    [InlineData("32", "bad.yaml:2: field 'layer': a layer is 0 to 31, not 32")]
    [InlineData("-1", "bad.yaml:2: field 'layer': a layer is 0 to 31, not -1")]
    [InlineData("street", "bad.yaml:2: field 'layer': expected a number of type Int32, got 'street'")]
    public void Layer_outside_the_mask_is_one_error_naming_the_file_and_line(string value, string expected)
    {
        using var host = Hosts.Create();

        // The layer is on the second line of this text, which is the line number the expected
        // messages carry.
        Assert.False(host.Engine.Scenes.LoadSceneNow("bad.yaml", $"- name: A\n  layer: {value}"));
        Assert.StartsWith(expected, Assert.Single(host.Errors()), StringComparison.Ordinal);
    }

    [Fact]
    public void Setting_a_layer_outside_0_to_31_in_code_is_refused_and_keeps_the_old_one()
    {
        using var host = Hosts.Create();
        // Starting from 5 rather than the default 0 shows that a refused value neither gets stored
        // nor resets the layer.
        var o = new SceneObject(host.Engine, "A") { Layer = 5 };

        Assert.Throws<ArgumentOutOfRangeException>(() => o.Layer = 32);
        Assert.Throws<ArgumentOutOfRangeException>(() => o.Layer = -1);
        Assert.Equal(5, o.Layer);
    }

    /// <summary>
    /// Layer n is seen when bit n of the mask is set, so 1 &lt;&lt; 8 sees only layer 8 and -1 has
    /// all 32 bits set. Layers 32 and -1 need a range check of their own: C# uses only the low five
    /// bits of an int shift count, so 1 &lt;&lt; 32 equals 1 &lt;&lt; 0 and would wrongly match a
    /// full mask.
    /// </summary>
    [Theory]
    [InlineData(-1, 0, true)]
    [InlineData(-1, 31, true)]
    [InlineData(1 << 8, 8, true)]
    [InlineData(1 << 8, 0, false)]
    [InlineData(~(1 << 8), 8, false)]
    [InlineData(~(1 << 8), 31, true)]
    [InlineData(0, 0, false)]
    [InlineData(-1, 32, false)]
    [InlineData(-1, -1, false)]
    public void Culling_mask_sees_the_layers_whose_bits_are_set(int mask, int layer, bool seen)
    {
        using var host = Hosts.Create();
        var camera = new SceneObject(host.Engine, "Cam").AddComponent<Camera>();
        camera.CullingMask = mask;

        Assert.Equal(seen, camera.SeesLayer(layer));
    }

    [Fact]
    public void A_camera_with_a_target_texture_takes_its_size_and_is_not_the_screens_main_camera()
    {
        using var host = Hosts.Create();
        var offscreen = new SceneObject(host.Engine, "Street Camera").AddComponent<Camera>();
        offscreen.TargetTexture = new Texture2D(640, 480);

        Assert.Equal((640, 480), (offscreen.PixelWidth, offscreen.PixelHeight));
        Assert.Equal(640f / 480f, offscreen.Aspect, 5);
        // The offscreen camera is the only one so far, so null shows that it is passed over, not
        // merely outranked by another.
        Assert.Null(Camera.Main(host.Engine));

        var screen = new SceneObject(host.Engine, "Screen Camera").AddComponent<Camera>();
        Assert.Same(screen, Camera.Main(host.Engine));
        Assert.Equal((host.Engine.Application.ScreenWidth, host.Engine.Application.ScreenHeight), (screen.PixelWidth, screen.PixelHeight));

        // A point straight ahead lands in the middle of the texture, not of the screen.
        var p = offscreen.WorldToScreenPoint(new Vector3(0, 0, 10));
        Assert.Equal((320f, 240f), (p.X, p.Y));
    }
}
