/*
 * Pins down the pixel layout and version counter of Texture2D and the defaults of Sprite. Textures
 * are built in memory, so no engine or file is involved. The version rises with each write that
 * lands and with Apply, which lets a reader of the texture notice a change.
 */
using Stage.Resources;

namespace Stage.Tests.ResourceLoading;

public sealed class Texture2DTests
{
    [Fact]
    public void Set_pixel_writes_rgba_rows_from_the_top_and_bumps_the_version()
    {
        var texture = new Texture2D(3, 2);
        // 3 × 2 pixels of four bytes make 24, all zero at first.
        Assert.Equal(new byte[24], texture.Pixels);

        texture.SetPixel(1, 0, new Color(1f, 0.5f, 0f, 0.25f));
        texture.SetPixel(2, 1, Color.Blue);

        Assert.Equal(2, texture.Version);
        // Pixel (1, 0) starts at byte (0 × 3 + 1) × 4 = 4; 0.5 × 255 = 127.5 is stored as 128, and
        // 63.75 as 64.
        Assert.Equal(new byte[] { 255, 128, 0, 64 }, texture.Pixels[4..8]);
        Assert.Equal(new byte[] { 0, 0, 255, 255 }, texture.Pixels[20..24]);
        Assert.Equal(Color.Blue, texture.GetPixel(2, 1));
        // Reading goes back through the stored byte, so green is 128/255 and not the 0.5 written.
        Assert.Equal(128 / 255f, texture.GetPixel(1, 0).g);
    }

    [Fact]
    public void Points_outside_are_ignored_when_set_and_clamped_when_read()
    {
        var texture = new Texture2D(2, 2);
        texture.SetPixel(1, 1, Color.Red);

        texture.SetPixel(2, 0, Color.White);
        texture.SetPixel(-1, 1, Color.White);

        Assert.Equal(1, texture.Version);
        // (5, 9) clamps to (1, 1), the red pixel; (-3, -3) clamps to (0, 0), never written.
        Assert.Equal(Color.Red, texture.GetPixel(5, 9));
        Assert.Equal(Color.Clear, texture.GetPixel(-3, -3));
        texture.Apply();
        Assert.Equal(2, texture.Version);
    }

    [Fact]
    public void Pixels_go_only_from_a_texture_that_does_not_keep_them_and_it_then_reads_clear_and_ignores_writes()
    {
        var kept = new Texture2D(2, 2);
        kept.SetPixel(0, 0, Color.Red);
        kept.ReleasePixels();
        Assert.True(kept.HasPixels);
        Assert.Equal(Color.Red, kept.GetPixel(0, 0));

        var drawnOnly = new Texture2D(2, 2) { KeepPixels = false };
        drawnOnly.SetPixel(0, 0, Color.Red);
        drawnOnly.ReleasePixels();
        Assert.False(drawnOnly.HasPixels);
        Assert.Empty(drawnOnly.Pixels);
        Assert.Equal(Color.Clear, drawnOnly.GetPixel(0, 0));
        drawnOnly.SetPixel(1, 1, Color.Blue);
        // The one step comes from the first write; neither the release nor the ignored write adds
        // to it.
        Assert.Equal(1, drawnOnly.Version);
        Assert.Equal((2, 2), (drawnOnly.Width, drawnOnly.Height));
    }

    [Fact]
    public void A_sprite_defaults_to_the_whole_texture_with_a_centred_pivot()
    {
        var texture = new Texture2D(200, 50) { Name = "capture" };

        var sprite = new Sprite(texture);

        Assert.Equal((new Rect(0, 0, 200, 50), new Vector2(0.5f, 0.5f), 100f), (sprite.Rect, sprite.Pivot, sprite.PixelsPerUnit));
        Assert.Equal(new Vector2(2f, 0.5f), sprite.Size);
        Assert.Equal("capture", sprite.Name);
        // 150 + 60 = 210 passes the width of 200.
        Assert.Throws<ArgumentOutOfRangeException>(() => Sprite.Create(texture, new Rect(150, 0, 60, 50), Vector2.Zero));
    }
}
