using System.Runtime.InteropServices;

namespace ARPreview.App.Running;

/// <summary>
/// SIGTERM and SIGINT (Ctrl+C) end the run cleanly instead of killing it: the first one asks the frame loop to
/// stop after the current frame, so that a recording is finished and the notices and the log are flushed as at
/// any other end; a second one ends the process at once. The run then exits with 128 plus the signal's number,
/// as a shell reports a process ended by that signal.
/// </summary>
internal sealed class StopSignals : IDisposable
{
    private readonly PosixSignalRegistration[] _registrations;
    private volatile int _signal;

    public StopSignals()
    {
        _registrations = [PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal), PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal)];
    }

    /// <summary>A signal asked the run to stop.</summary>
    public bool StopRequested => _signal != 0;

    /// <summary>The exit code of a run ended by the signal: 143 for SIGTERM, 130 for SIGINT.</summary>
    public int ExitCode => 128 + _signal;

    /// <summary>The name of the signal, for the log.</summary>
    public string SignalName => _signal == SigTerm ? "SIGTERM" : "SIGINT";

    private const int SigTerm = 15;
    private const int SigInt = 2;

    private void OnSignal(PosixSignalContext context)
    {
        if (StopRequested) return;
        _signal = context.Signal == PosixSignal.SIGTERM ? SigTerm : SigInt;
        context.Cancel = true;
    }

    public void Dispose()
    {
        foreach (var registration in _registrations) registration.Dispose();
    }
}
