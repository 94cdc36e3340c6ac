using System.Runtime.InteropServices;

namespace Tova.Desktop;

/// <summary>
/// Turns Ctrl+C (SIGINT) and SIGTERM into the quit that closing the window is: the frame loop stops at
/// the end of its current frame and the program ends as usual, so scene objects get their close and
/// destroy calls and the log its stopping line. A second signal while that is under way is not held
/// back: it ends the process at once, for a frame that never ends.
/// </summary>
internal sealed class QuitSignals : IDisposable
{
    private readonly List<PosixSignalRegistration> _registrations = new();
    private int _received;

    public QuitSignals()
    {
        foreach (var signal in new[] { PosixSignal.SIGINT, PosixSignal.SIGTERM })
        {
            try
            {
                _registrations.Add(PosixSignalRegistration.Create(signal, OnSignal));
            }
            catch (PlatformNotSupportedException)
            {
                // The platform has no such signal: it cannot be sent either.
            }
        }
    }

    /// <summary>The first signal received (SIGINT or SIGTERM), or null while none was.</summary>
    public PosixSignal? Received => Volatile.Read(ref _received) is var s and not 0 ? (PosixSignal)s : null;

    // Runs on a thread of the runtime's, not the main one: it only records the signal for the loop to see.
    private void OnSignal(PosixSignalContext context)
    {
        if (Interlocked.CompareExchange(ref _received, (int)context.Signal, 0) == 0)
            context.Cancel = true;
    }

    /// <summary>The name a user knows the signal by.</summary>
    public static string NameOf(PosixSignal signal) => signal switch
    {
        PosixSignal.SIGINT => "SIGINT",
        PosixSignal.SIGTERM => "SIGTERM",
        _ => signal.ToString(),
    };

    public void Dispose()
    {
        foreach (var r in _registrations)
            r.Dispose();
        _registrations.Clear();
    }
}
