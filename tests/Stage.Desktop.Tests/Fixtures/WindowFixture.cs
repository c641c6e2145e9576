using System.Collections.Concurrent;
using System.Runtime.ExceptionServices;
using Stage.Desktop.Window;

namespace Stage.Desktop.Tests;

/// <summary>
/// The one window of the test process (Raylib allows one), with a host for an engine of its own. The GL context
/// belongs to the thread that made the window, and the test runner may move tests between threads, so every test
/// runs its window work through <see cref="Do"/> on that one thread.
/// </summary>
public sealed class WindowFixture : IDisposable
{
    private readonly BlockingCollection<Action> _work = new();
    private readonly Thread _thread;
    private HeadlessHost? _headless;
    private DesktopWindow? _window;
    private DesktopHost? _host;

    public WindowFixture()
    {
        // The main thread of a process has a large stack, and GL drivers that compile shaders on the calling thread
        // expect one; the window's own thread gets the same.
        _thread = new Thread(
            () =>
            {
                foreach (var job in _work.GetConsumingEnumerable())
                {
                    job();
                }
            },
            maxStackSize: 16 * 1024 * 1024) { IsBackground = true, Name = "window" };
        _thread.Start();
        Do(() =>
        {
            _headless = new HeadlessHost();
            _window = DesktopWindow.Open(new DesktopOptions { Title = "Stage.Desktop tests", Width = 320, Height = 240, MinWidth = 100, MinHeight = 100 }, _headless.Engine.Log)
                ?? throw new InvalidOperationException("The window did not open: " + string.Join(" | ", _headless.LogLines));
            _host = new DesktopHost(_headless.Engine, _window);
        });
    }

    public DesktopWindow Window => _window!;

    public DesktopHost Host => _host!;

    public Engine Engine => _headless!.Engine;

    /// <summary>Runs window work on the window's thread and waits; a failed assertion comes back as itself.</summary>
    public void Do(Action action)
    {
        ExceptionDispatchInfo? failure = null;
        using var done = new ManualResetEventSlim();
        _work.Add(() =>
        {
            try
            {
                _headless?.Engine.MakeCurrent();
                action();
            }
            catch (Exception e)
            {
                failure = ExceptionDispatchInfo.Capture(e);
            }
            finally
            {
                done.Set();
            }
        });
        done.Wait();
        failure?.Throw();
    }

    public void Dispose()
    {
        Do(() =>
        {
            _host?.Dispose();
            _window?.Dispose();
            _headless?.Dispose();
        });
        _work.CompleteAdding();
        _thread.Join();
        _work.Dispose();
    }
}
