using System.Runtime.InteropServices;

namespace Brickfront.Host.Platform;

/// <summary>
/// Ctrl+C in the terminal (or a polite kill) asks the window to close as its close button would, saving everything:
/// the signal is caught, and <see cref="Asked"/> is read by the window at the top of its next frame.
/// </summary>
internal sealed class CloseSignals : IDisposable
{
    private readonly List<PosixSignalRegistration> _signals = new();
    private volatile bool _asked;

    public CloseSignals()
    {
        foreach (var signal in new[] { PosixSignal.SIGINT, PosixSignal.SIGTERM })
        {
            try
            {
                _signals.Add(PosixSignalRegistration.Create(signal, context =>
                {
                    context.Cancel = true;
                    _asked = true;
                }));
            }
            catch (PlatformNotSupportedException)
            {
            }
        }
    }

    /// <summary>True once a signal asked the window to close.</summary>
    public bool Asked => _asked;

    public void Dispose()
    {
        foreach (var s in _signals) s.Dispose();
    }
}
