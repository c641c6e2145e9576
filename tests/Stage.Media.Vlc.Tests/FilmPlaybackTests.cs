/*
 * Plays the four-colour test film through the engine's video player and checks what reaches the
 * surface. Screen builds the player, the surface and a mesh to show it on; the test then steps the
 * stage until the player stops, and ColourAt turns a shown pixel into a colour index, 0 to 3 for
 * red, green, blue and white. The other film tests borrow both helpers.
 */
using Stage.Core;
using Stage.Render;
using Stage.Resources;

namespace Stage.Media.Vlc.Tests;

public sealed class FilmPlaybackTests : IClassFixture<FilmFiles>
{
    private readonly FilmFiles _films;

    public FilmPlaybackTests(FilmFiles films) => _films = films;

    [Fact]
    public void A_playing_film_shows_its_frames_in_order_on_the_surface_and_its_time_follows_the_decoder()
    {
        using var stage = new FilmStage(_films);
        var (player, surface) = Screen(stage);
        player.Open(FileLocation.PathOrUrl, _films.Colours, autoPlay: true);

        // A colour is added only when it differs from the last one, so many frames of one colour
        // count once and a colour that came back would show as an extra entry.
        var seen = new List<int>();
        Assert.True(stage.StepUntil(() =>
        {
            if (surface.ShownTexture is { Name: "VideoFrame" } frame)
            {
                // The middle and the last row: a padded or torn frame shows other colours there.
                var i = ColourAt(frame, frame.Width / 2, frame.Height / 2);
                var bottom = ColourAt(frame, frame.Width - 1, frame.Height - 1);
                if (bottom != i)
                {
                    // -2 is none of the expected indexes, so a single mixed frame stays in the
                    // list and fails the comparison below.
                    i = -2;
                }

                if (seen.Count == 0 || seen[^1] != i)
                {
                    seen.Add(i);
                }
            }

            return player.State == VideoState.Stopped;
        }), $"the film did not end; colours seen: {string.Join(",", seen)}");

        Assert.Equal([0, 1, 2, 3], seen);
        Assert.Equal(320, player.FrameWidth);
        Assert.Equal(240, player.FrameHeight);
        Assert.InRange(player.DurationSeconds ?? 0, 1.9, 2.2);
        Assert.Empty(stage.Warnings);
    }

    internal static int ColourAt(Texture2D frame, int x, int y)
    {
        var c = frame.GetPixel(x, y);
        return TestFilm.ColourOf((byte)MathF.Round(c.r * 255), (byte)MathF.Round(c.g * 255), (byte)MathF.Round(c.b * 255));
    }

    internal static (VideoPlayer Player, VideoSurface Surface) Screen(FilmStage stage)
    {
        var player = stage.Player();
        var mesh = new SceneObject(stage.Engine, "Mesh");
        var renderer = mesh.AddComponent<MeshRenderer>();
        renderer.Material = new Material("Unlit/Texture");
        var surface = player.SceneObject.AddComponent<VideoSurface>();
        surface.targetRenderer = renderer;
        // Tests tell the textures apart by name: "Default" here, "VideoFrame" for a decoded
        // picture.
        surface.defaultTexture = new Texture2D(4, 4) { Name = "Default" };
        return (player, surface);
    }
}
