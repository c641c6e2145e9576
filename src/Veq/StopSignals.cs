using System.Runtime.InteropServices;

namespace Veq;

/// <summary>
/// Ends the run cleanly on Ctrl+C or a plain kill. The embedded content server's host takes these signals too and
/// would stop only itself, leaving the viewer running; here they become a quit request, taken on the main thread
/// at the next frame so the engine ends the run as if the user had closed the window.
/// </summary>
internal sealed class StopSignals : IDisposable
{
    private readonly PosixSignalRegistration[] _registrations;
    private volatile bool _received;

    private StopSignals(Engine engine)
    {
        _registrations =
        [
            PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal),
            PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal),
        ];
        engine.AddFrameHook(FramePhase.Input, () =>
        {
            if (_received)
            {
                engine.RequestQuit();
            }
        });
    }

    public static StopSignals Install(Engine engine) => new(engine);

    public void Dispose()
    {
        foreach (var registration in _registrations)
        {
            registration.Dispose();
        }
    }

    private void OnSignal(PosixSignalContext context)
    {
        // The default would end the process at once, before the log file and the preferences are flushed.
        context.Cancel = true;
        _received = true;
    }
}
