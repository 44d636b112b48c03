using System.Runtime.InteropServices;

namespace Fendal.Desktop;

/// <summary>
/// SIGTERM and Ctrl+C (SIGINT) as a request to end the game the way closing the window does: the default
/// termination is cancelled so that the loop can save and upload first. A second signal after that gives up
/// waiting and lets the runtime end the process.
/// </summary>
internal sealed class ExitSignals : IDisposable
{
    private readonly CancellationTokenSource _requested = new();
    private readonly List<PosixSignalRegistration> _registrations = [];

    private ExitSignals()
    {
    }

    /// <summary>Cancelled once an exit signal arrives.</summary>
    public CancellationToken Requested => _requested.Token;

    public bool IsRequested => _requested.IsCancellationRequested;

    /// <summary>Listens for SIGTERM and SIGINT (on Windows: Ctrl+C and closing the console) from now on.</summary>
    public static ExitSignals Listen()
    {
        var signals = new ExitSignals();
        foreach (var signal in new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT, PosixSignal.SIGQUIT })
        {
            try
            {
                signals._registrations.Add(PosixSignalRegistration.Create(signal, signals.OnSignal));
            }
            catch (PlatformNotSupportedException)
            {
                // Not every signal exists everywhere; the others still count.
            }
        }

        return signals;
    }

    /// <summary>Asks for the exit as a signal would (tests, and the window's own close path).</summary>
    public void Request()
    {
        try
        {
            _requested.Cancel();
        }
        catch (ObjectDisposedException)
        {
        }
    }

    public void Dispose()
    {
        foreach (var registration in _registrations)
        {
            registration.Dispose();
        }

        _registrations.Clear();
        _requested.Dispose();
    }

    private void OnSignal(PosixSignalContext context)
    {
        if (_requested.IsCancellationRequested)
        {
            // Asked twice: stop waiting for the clean exit.
            return;
        }

        context.Cancel = true;
        Request();
    }
}
