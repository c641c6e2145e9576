/*
 * Drives the film with button presses and Escape on a headless engine, then reads the film object,
 * its video player and the close button. The constructor loads the menu, installs the keys and
 * opens the contents panel and then the help panel, so a test starts with the help panel at rest.
 * Presses are followed by Host.Step because slides advance by frames: six frames of 0.05 s are 0.3
 * s, longer than the quarter-second slide.
 */
using Stage.Input;
using Stage.Media;
using Veq.Shell;

namespace Veq.Tests.Catalogue;

/// <summary>The help film on the real overlay: opened from the help panel, closed by its button, back or Escape.</summary>
[Collection("Statics")]
public sealed class HelpFilmTests : IDisposable
{
    private readonly MenuStage _s = new();

    public HelpFilmTests()
    {
        _s.Load();
        ViewerKeys.Install(_s.Engine);
        _s.Host.Step();
        // The decoder is swapped before the film is opened, so the one-byte Help.mp4 written below
        // is enough for the player to reach Playing.
        VideoPlayback.For(_s.Engine).DecoderFactory = () => new NullVideoDecoder();
        Directory.CreateDirectory(Path.Combine(_s.Engine.Application.StreamingAssetsPath, "VideoTextures"));
        File.WriteAllBytes(Path.Combine(_s.Engine.Application.StreamingAssetsPath, "VideoTextures", "Help.mp4"), [0]);
        _s.Button("Btn_Menu").Press();
        _s.Host.Step(6);
        _s.Button("Btn_Help").Press();
        _s.Host.Step(6);
    }

    public void Dispose() => _s.Dispose();

    /// <summary>
    /// Looked up afresh on each use, by a path relative to Pnl_Help; the lookup has to succeed for
    /// an inactive film too, since tests read it after closing.
    /// </summary>
    private SceneObject Film => _s.Engine.Find("Pnl_Help")!.Transform.Find("Pnl_HelpFilm/Img_HelpFilm")!.SceneObject;

    /// <summary>
    /// False both when the button is inactive and when Find returns null.
    /// </summary>
    private bool CloseShown => _s.Engine.Find("Btn_Close") is { ActiveSelf: true };

    [Fact]
    public void The_help_panel_s_button_plays_the_help_film_and_hides_the_close_button_until_it_is_closed()
    {
        _s.Button("Btn_HelpFilm").Press();
        _s.Host.Step(3);
        Assert.True(Film.ActiveInHierarchy);
        Assert.Equal(VideoState.Playing, Film.GetComponent<VideoPlayer>()!.State);
        Assert.EndsWith("Help.mp4", Film.GetComponent<VideoPlayer>()!.OpenSource, StringComparison.Ordinal);
        Assert.False(CloseShown);

        _s.Button("Btn_HelpFilmClose").Press();
        _s.Host.Step();
        Assert.False(Film.ActiveInHierarchy);
        Assert.True(CloseShown);
    }

    [Fact]
    public void Escape_first_closes_the_film_and_only_then_the_help_panel()
    {
        _s.Button("Btn_HelpFilm").Press();
        _s.Host.Step(3);

        Press(KeyCode.Escape);
        _s.Host.Step(6);
        Assert.False(Film.ActiveInHierarchy);
        Assert.True(CloseShown);
        // The first Escape is spent on the film, so the panel has not left X 0; the second sends
        // it one screen width, 1080, to the right.
        Assert.Equal(0f, _s.Anchored("Pnl_Help").X, 2);

        Press(KeyCode.Escape);
        _s.Host.Step(6);
        Assert.Equal(1080f, _s.Anchored("Pnl_Help").X, 2);
    }

    [Fact]
    public void Back_from_the_film_closes_it_with_the_panel_so_the_close_button_is_there_next_time()
    {
        _s.Button("Btn_HelpFilm").Press();
        _s.Host.Step(3);

        _s.Button("Btn_Back").Press();
        _s.Host.Step(6);
        Assert.False(Film.ActiveInHierarchy);
        Assert.True(CloseShown);
    }

    private void Press(KeyCode key)
    {
        // The release is only queued after the step, so a caller must step again before the next
        // press.
        _s.Engine.Input.KeyDown(key);
        _s.Host.Step();
        _s.Engine.Input.KeyUp(key);
    }
}
