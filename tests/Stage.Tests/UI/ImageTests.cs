/*
 * Checks that an image takes its sprite's rectangle as its size, and keeps its size when it has no
 * sprite.
 */
using Stage.Resources;
using Stage.UI;

namespace Stage.Tests.UI;

public class ImageTests
{
    [Fact]
    public void The_native_size_is_the_sprites_pixel_rectangle_and_without_a_sprite_nothing_changes()
    {
        using var ui = new UiWorld();
        var rt = ui.Rect("Img", ui.Canvas(), new Vector2(0.5f, 0.5f), new Vector2(10, 10));
        var image = rt.SceneObject.AddComponent<Image>();

        image.SetNativeSize();
        Assert.Equal(new Vector2(10, 10), rt.SizeDelta);

        // Spread anchors would add 480 x 360 of the 800 x 600 canvas to SizeDelta, so
        // SetNativeSize has to bring them together for 120 x 40 to be the real size.
        rt.AnchorMin = new Vector2(0.2f, 0.3f);
        rt.AnchorMax = new Vector2(0.8f, 0.9f);
        image.Sprite = new Sprite(new Texture2D(256, 128), new Rect(16, 8, 120, 40), new Vector2(0.5f, 0.5f));
        image.SetNativeSize();

        Assert.Equal(new Vector2(120, 40), rt.SizeDelta);
        Assert.Equal(rt.AnchorMin, rt.AnchorMax);
        Assert.Equal(new Vector2(120, 40), new Vector2(rt.Rect.width, rt.Rect.height));
    }
}
