using System.Runtime.InteropServices;

namespace Content;

/// <summary>
/// SIGINT (Ctrl+C) and SIGTERM as a request to stop: the first one is taken, and the program ends the way it
/// ends by itself, with the shell's code for that signal (130 or 143); a second one, while that ending is
/// still under way, ends the process the default way.
/// </summary>
internal sealed class StopSignals : IDisposable
{
    public const int InterruptExitCode = 130;
    public const int TerminateExitCode = 143;

    private readonly TaskCompletionSource<int> _stopped = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly List<PosixSignalRegistration> _registrations = new();
    private readonly Action? _onStop;

    /// <param name="onStop">Runs on the signal's thread once, when the first signal comes.</param>
    public StopSignals(Action? onStop = null)
    {
        _onStop = onStop;
        foreach (var signal in new[] { PosixSignal.SIGINT, PosixSignal.SIGTERM })
        {
            try
            {
                _registrations.Add(PosixSignalRegistration.Create(signal, Handle));
            }
            catch (PlatformNotSupportedException)
            {
                // SIGTERM has no counterpart on every platform; the default handling stays.
            }
        }
    }

    /// <summary>Completes with the exit code for the signal that asked to stop.</summary>
    public Task<int> Stopped => _stopped.Task;

    /// <summary>The exit code for the signal that asked to stop, or null while none came.</summary>
    public int? ExitCode => Volatile.Read(ref _exitCode) is var code and not 0 ? code : null;

    private int _exitCode;

    private void Handle(PosixSignalContext context)
    {
        var code = context.Signal == PosixSignal.SIGINT ? InterruptExitCode : TerminateExitCode;
        if (Interlocked.CompareExchange(ref _exitCode, code, 0) != 0) return;
        context.Cancel = true;
        _onStop?.Invoke();
        _stopped.TrySetResult(code);
    }

    public void Dispose()
    {
        foreach (var r in _registrations) r.Dispose();
        _registrations.Clear();
    }
}
