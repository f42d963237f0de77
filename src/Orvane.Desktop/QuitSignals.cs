using System.Runtime.InteropServices;

namespace Orvane.Desktop;

/// <summary>Ctrl+C and SIGTERM close the window the normal way (connections closed, server stopped)
/// instead of ending the process mid-frame.</summary>
public sealed class QuitSignals : IDisposable
{
    private readonly List<PosixSignalRegistration> _registrations = [];

    private QuitSignals()
    {
    }

    public static QuitSignals Install(Action quit)
    {
        ArgumentNullException.ThrowIfNull(quit);
        var signals = new QuitSignals();
        foreach (PosixSignal signal in new[] { PosixSignal.SIGINT, PosixSignal.SIGTERM })
        {
            signals._registrations.Add(PosixSignalRegistration.Create(signal, context =>
            {
                context.Cancel = true;
                quit();
            }));
        }
        return signals;
    }

    public void Dispose()
    {
        foreach (PosixSignalRegistration registration in _registrations)
            registration.Dispose();
        _registrations.Clear();
    }
}
