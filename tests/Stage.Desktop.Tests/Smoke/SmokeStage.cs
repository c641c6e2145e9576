using Stage.App;
using Stage.Desktop.Window;
using Stage.Resources;

namespace Stage.Desktop.Tests;

/// <summary>
/// An engine of its own with a resources folder the test writes, drawn by a second host over the shared window (one
/// window per process; the fixture's host is idle meanwhile). Must be made and used on the window's thread.
/// </summary>
internal sealed class SmokeStage : IDisposable
{
    private readonly WindowFixture _w;
    private readonly string _dir = Directory.CreateTempSubdirectory("stage-smoke-").FullName;
    private readonly HeadlessHost _headless;
    private readonly DesktopHost _host;

    public SmokeStage(WindowFixture w)
    {
        _w = w;
        _headless = new HeadlessHost(new EngineSettings { ResourcesPath = _dir, PersistentDataPath = Path.Combine(_dir, "data") });
        _headless.Engine.Kinds.Register<ClickCounter>();
        _headless.Engine.MakeCurrent();
        _host = new DesktopHost(_headless.Engine, w.Window);

        // The scene's materials name the tests' own shaders.
        TestShaders.Use(_headless.Engine, _host.Shaders);
    }

    public Engine Engine => _headless.Engine;

    /// <summary>Errors and warnings logged so far.</summary>
    public IEnumerable<string> Problems => _headless.LogLines.Where(l => !l.StartsWith("info:", StringComparison.Ordinal));

    public void WriteFile(string path, string text)
    {
        var file = Path.Combine(_dir, path);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, text);
    }

    public void WriteTexture(Texture2D texture, string path)
    {
        Assert.True(_host.Capture.Save(texture, _dir, path), string.Join(" | ", _headless.LogLines));
    }

    /// <summary>Loads the scene and runs frames until it is in place and the window's input has settled.</summary>
    public Engine Load(string yaml)
    {
        Engine.Scenes.Register("Smoke", yaml);
        Engine.Scenes.LoadScene("Smoke");
        for (var i = 0; i < 3; i++)
        {
            _host.RunFrame();
        }

        return Engine;
    }

    /// <summary>Runs one host frame: the window's input, the engine's step, the drawing.</summary>
    public void Frame() => _host.RunFrame();

    /// <summary>Runs one host frame and reads it back once drawn (a render hook after the host's own).</summary>
    public Texture2D Shoot()
    {
        Texture2D? shot = null;
        void Grab() => shot = _host.Capture.CaptureFrame();
        Engine.AddFrameHook(FramePhase.Render, Grab);
        _host.RunFrame();
        Engine.RemoveFrameHook(FramePhase.Render, Grab);
        return shot ?? throw new InvalidOperationException("no frame was captured");
    }

    public void Dispose()
    {
        _host.Dispose();
        _headless.Dispose();
        _w.Engine.MakeCurrent();
        Directory.Delete(_dir, recursive: true);
    }
}
