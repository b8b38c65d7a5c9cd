using System.Runtime.InteropServices;
using Vexlo.Platform.Core;

namespace Vexlo;

/// <summary>
/// Ctrl+C (SIGINT) and SIGTERM end the game the way closing its window does: the log is flushed at
/// once, then the run stops after the frame under way and shuts down in order. A second signal, for
/// a game that does not stop, ends the process at once.
/// </summary>
internal sealed class StopSignals : IDisposable
{
    private readonly PosixSignalRegistration[] _registrations;
    private readonly Log _log;
    private readonly Action _stop;
    private int _received;

    public StopSignals(Log log, Action stop)
    {
        _log = log;
        _stop = stop;
        _registrations = new[] { PosixSignal.SIGINT, PosixSignal.SIGTERM }.Select(s => PosixSignalRegistration.Create(s, OnSignal)).ToArray();
    }

    /// <summary>The first stop signal received, if any.</summary>
    public PosixSignal? Received => _received == 0 ? null : (PosixSignal)_received;

    /// <summary>The shell's exit code for a process ended by the signal: 128 plus its number.</summary>
    public static int ExitCode(PosixSignal signal) => 128 + (signal == PosixSignal.SIGINT ? 2 : 15);

    private void OnSignal(PosixSignalContext context)
    {
        bool first = Interlocked.CompareExchange(ref _received, (int)context.Signal, 0) == 0;
        _log.Warning($"{context.Signal} received: {(first ? "stopping after this frame" : "stopping now")}");
        _log.Flush();
        if (!first) return;
        context.Cancel = true;
        _stop();
    }

    public void Dispose()
    {
        foreach (var registration in _registrations) registration.Dispose();
    }
}
