namespace Stage.Media.Vlc.Tests;

/// <summary>The films of one test class, made once with ffmpeg: four colours of 0.5 s each (2 s in all).</summary>
public sealed class FilmFiles : IDisposable
{
    public FilmFiles()
    {
        Directory.CreateDirectory(Folder);
        Colours = TestFilm.Make(Path.Combine(Folder, "colours.mp4"));
    }

    public string Folder { get; } = Path.Combine(Path.GetTempPath(), "veq-films-" + Guid.NewGuid().ToString("N"));

    /// <summary>320 x 240, 30 fps: red, green, blue, white, 0.5 s each, over a 440 Hz tone.</summary>
    public string Colours { get; }

    public void Dispose()
    {
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
            // A leftover temp folder is harmless.
        }
    }
}
