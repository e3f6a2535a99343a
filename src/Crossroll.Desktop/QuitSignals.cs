using System.Runtime.InteropServices;

namespace Crossroll.Desktop;

/// <summary>
/// Ctrl+C, SIGTERM and SIGHUP ask the game to stop at the end of the frame, so the trace ends on a whole line and
/// the preferences are left as saved. A second signal ends the process at once, in case a frame never ends.
/// </summary>
static class QuitSignals
{
    static volatile int s_received;

    /// <summary>The number of the first quit signal of this run (2, 15 or 1); null while none came.</summary>
    public static int? Received => s_received == 0 ? null : s_received;

    public static IDisposable Listen()
    {
        s_received = 0;
        var registrations = new List<PosixSignalRegistration>();
        foreach (var (signal, number) in new[] { (PosixSignal.SIGINT, 2), (PosixSignal.SIGTERM, 15), (PosixSignal.SIGHUP, 1) })
        {
            try
            {
                registrations.Add(PosixSignalRegistration.Create(signal, context =>
                {
                    if (s_received != 0) return; // the second one is not held back
                    s_received = number;
                    context.Cancel = true;
                }));
            }
            catch (PlatformNotSupportedException) { }
        }
        return new Registrations(registrations);
    }

    sealed class Registrations(List<PosixSignalRegistration> list) : IDisposable
    {
        public void Dispose()
        {
            foreach (var r in list) r.Dispose();
        }
    }
}
