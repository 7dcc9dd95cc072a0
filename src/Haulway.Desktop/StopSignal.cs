using System.Runtime.InteropServices;

namespace Haulway.Desktop;

/// <summary>
/// Turns Ctrl+C and SIGTERM into a request the frame loop sees, so the loop ends and the engine is
/// disposed (preferences flushed) instead of the process dying mid-frame. A second Ctrl+C kills.
/// </summary>
internal sealed class StopSignal : IDisposable
{
    private readonly PosixSignalRegistration? _term;
    private volatile bool _requested;

    public StopSignal()
    {
        Console.CancelKeyPress += OnCancelKeyPress;
        try
        {
            _term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnTerm);
        }
        catch (PlatformNotSupportedException)
        {
            _term = null;
        }
    }

    public bool Requested => _requested;

    public void Dispose()
    {
        Console.CancelKeyPress -= OnCancelKeyPress;
        _term?.Dispose();
    }

    private void OnCancelKeyPress(object? sender, ConsoleCancelEventArgs e)
    {
        e.Cancel = !_requested;
        _requested = true;
    }

    private void OnTerm(PosixSignalContext context)
    {
        context.Cancel = true;
        _requested = true;
    }
}
