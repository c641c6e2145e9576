using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Stage.Desktop.Window;
using Stage.Hosting;
using Stage.Particles;

namespace Stage.Desktop.Bench;

/// <summary>
/// Frames of <see cref="ViewerScene"/> in a 1280 x 720 window with no frame cap. <see cref="Frame"/> is a whole
/// desktop frame (input, engine step, every pass, present); <see cref="Update"/> steps a second engine holding the
/// same scene with nothing drawn, so drawing is the difference. The frame's own draw phase (from the end of the
/// animate phase to the end of the render phase) is also timed inside <see cref="Frame"/> and printed at the end.
/// In process: Raylib has one window per process and its GL context belongs to the thread that opened it.
/// </summary>
[InProcess]
public class ViewerFrameBench : IDisposable
{
    private readonly Stopwatch _drawClock = new();
    private HeadlessHost _windowed = null!;
    private HeadlessHost _headless = null!;
    private DesktopWindow _window = null!;
    private DesktopHost _host = null!;
    private long _drawTicks;
    private long _frames;

    [GlobalSetup]
    public void Setup()
    {
        _windowed = new HeadlessHost();
        _windowed.Engine.MakeCurrent();
        _window = DesktopWindow.Open(new DesktopOptions { Title = "Stage.Desktop bench", Width = 1280, Height = 720, Uncapped = true }, _windowed.Engine.Log)
            ?? throw new InvalidOperationException("No window: run under a display (xvfb-run -a -s \"-screen 0 1280x720x24\").");
        _host = new DesktopHost(_windowed.Engine, _window);
        ViewerScene.Build(_windowed.Engine);
        _windowed.Engine.AddFrameHook(FramePhase.Animate, () => _drawClock.Restart());
        _windowed.Engine.AddFrameHook(FramePhase.Render, EndDraw);

        _headless = new HeadlessHost();
        _headless.Engine.MakeCurrent();
        ViewerScene.Build(_headless.Engine);

        // Warm up: textures and meshes uploaded, particle systems filled to their steady count.
        _windowed.Engine.MakeCurrent();
        for (var i = 0; i < 120; i++)
        {
            _host.RunFrame();
        }

        _headless.Step(120);
        Check();
        _drawTicks = 0;
        _frames = 0;
    }

    [Benchmark]
    public void Frame()
    {
        _windowed.Engine.MakeCurrent();
        _host.RunFrame();
    }

    [Benchmark]
    public void Update()
    {
        _headless.Engine.MakeCurrent();
        _headless.Engine.Step(1 / 60.0);
    }

    [GlobalCleanup]
    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    protected virtual void Dispose(bool disposing)
    {
        if (disposing)
        {
            if (_frames > 0)
            {
                Console.WriteLine($"// draw phase inside Frame: {_drawTicks * 1000.0 / Stopwatch.Frequency / _frames:0.000} ms a frame over {_frames} frames");
            }

            _host.Dispose();
            _window.Dispose();
            _windowed.Dispose();
            _headless.Dispose();
        }
    }

    private void EndDraw()
    {
        _drawClock.Stop();
        _drawTicks += _drawClock.ElapsedTicks;
        _frames++;
    }

    private void Check()
    {
        var problems = _windowed.LogLines.Concat(_headless.LogLines).Where(l => !l.StartsWith("info:", StringComparison.Ordinal)).ToArray();
        if (problems.Length > 0)
        {
            throw new InvalidOperationException("The scene logged problems: " + string.Join(" | ", problems));
        }

        if ((_window.Width, _window.Height) != (1280, 720))
        {
            throw new InvalidOperationException($"The window is {_window.Width} x {_window.Height}, not 1280 x 720.");
        }

        var particles = _windowed.Engine.FindObjectsOfType<ParticleSystem>().Sum(p => p.particleCount);
        if (particles < ViewerScene.ParticleSystemCount * 50)
        {
            throw new InvalidOperationException($"Only {particles} particles are alive.");
        }
    }
}
