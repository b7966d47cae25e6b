using System.Runtime.InteropServices;

namespace Kegfire.Backend.Platform;

/// <summary>
/// Turns Ctrl+C in the terminal (SIGINT) and a polite kill (SIGTERM) into a request to end the run in order, so that
/// what the run writes at its end (the window's pose, a screenshot, the run report) is still written. A second signal
/// ends the process at once, for a run that does not stop. Platforms without these signals never request a stop.
/// </summary>
public sealed class StopSignal : IDisposable
{
    private readonly PosixSignalRegistration? _interrupt;
    private readonly PosixSignalRegistration? _terminate;
    private readonly CancellationTokenSource _stopping = new();
    private volatile bool _requested;

    /// <summary>Starts listening; dispose to give the signals back to their default handling.</summary>
    public StopSignal()
    {
        _interrupt = Register(PosixSignal.SIGINT);
        _terminate = Register(PosixSignal.SIGTERM);
    }

    /// <summary>True once a stop signal arrived. Set on the signal's thread, read by the frame loop.</summary>
    public bool Requested => _requested;

    /// <summary>Cancelled when the first stop signal arrives, for work before the first frame (loading) to end early.</summary>
    public CancellationToken Token => _stopping.Token;

    /// <inheritdoc />
    public void Dispose()
    {
        _interrupt?.Dispose();
        _terminate?.Dispose();
        _stopping.Dispose();
    }

    private PosixSignalRegistration? Register(PosixSignal signal)
    {
        try
        {
            return PosixSignalRegistration.Create(signal, context =>
            {
                context.Cancel = !_requested;
                _requested = true;
                try
                {
                    _stopping.Cancel();
                }
                catch (ObjectDisposedException)
                {
                    // The run is over and gave the signals back; nothing is waiting on the token any more.
                }
            });
        }
        catch (PlatformNotSupportedException)
        {
            return null;
        }
    }
}
