using System.Runtime.InteropServices;

namespace Crossroll.Desktop;

/// <summary>
/// Ctrl+C, SIGTERM and SIGHUP ask the game to stop at the end of the frame, so the trace ends on a whole line and
/// the preferences are left as saved. A second signal ends the process at once, in case a frame never ends.
/// </summary>
sealed class QuitSignals : IDisposable
{
    readonly List<PosixSignalRegistration> _registrations = new();
    volatile int _received;

    QuitSignals() { }

    /// <summary>The number of the first quit signal (2, 15 or 1); null while none came.</summary>
    public int? Received => _received == 0 ? null : _received;

    public static QuitSignals Listen()
    {
        var signals = new QuitSignals();
        foreach (var (signal, number) in new[] { (PosixSignal.SIGINT, 2), (PosixSignal.SIGTERM, 15), (PosixSignal.SIGHUP, 1) })
        {
            try
            {
                signals._registrations.Add(PosixSignalRegistration.Create(signal, context =>
                {
                    if (signals._received != 0) return; // the second one is not held back
                    signals._received = number;
                    context.Cancel = true;
                }));
            }
            catch (PlatformNotSupportedException) { }
        }
        return signals;
    }

    public void Dispose()
    {
        foreach (var r in _registrations) r.Dispose();
    }
}
