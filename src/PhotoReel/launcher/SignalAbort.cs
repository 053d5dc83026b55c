using System.Runtime.InteropServices;
using PhotoReel.Platform.Scene;

namespace PhotoReel.Launcher;

/// <summary>
/// SIGTERM, SIGINT and SIGHUP take the back control's way out: the main thread presses back at the
/// start of its next frame, so a running export is aborted and its files removed as they are for back.
/// The signal thread only notes the signal (for the recorder too, which then lets a main thread held
/// by a stalled encoder go) and posts to the main thread's queue. A second signal
/// ends the process at once, as it would without this hook.
/// </summary>
public sealed class SignalAbort : IDisposable
{
    private readonly PosixSignalRegistration[] _registrations;
    private readonly object _gate = new();
    private MainThreadQueue? _queue;
    private Action? _leave;
    private bool _posted;
    private int _received;

    private SignalAbort()
    {
        _registrations = [.. new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT, PosixSignal.SIGHUP }.Select(s => PosixSignalRegistration.Create(s, OnSignal))];
    }

    /// <summary>The signal received, or null.</summary>
    public PosixSignal? Received => Volatile.Read(ref _received) is var s and not 0 ? (PosixSignal)s : null;

    /// <summary>The conventional exit code of a process ended by the received signal: 128 + its number.</summary>
    public int? ExitCode => Received switch
    {
        PosixSignal.SIGHUP => 129,
        PosixSignal.SIGINT => 130,
        PosixSignal.SIGTERM => 143,
        _ => null,
    };

    public static SignalAbort Register() => new();

    /// <summary>Routes a signal into this session's main thread; one that came before is delivered now.</summary>
    public void Attach(MainThreadQueue queue, Log log, Action pressBack)
    {
        ArgumentNullException.ThrowIfNull(queue);
        ArgumentNullException.ThrowIfNull(pressBack);
        lock (_gate)
        {
            _queue = queue;
            _posted = false;
            _leave = () =>
            {
                log.Warning($"{Received} received: leaving as the back control does");
                pressBack();
            };
            PostIfReceived();
        }
    }

    public void Dispose()
    {
        foreach (var registration in _registrations)
        {
            registration.Dispose();
        }
    }

    private void OnSignal(PosixSignalContext context)
    {
        // A second signal while the first is still being handled: the default action ends the process.
        if (Interlocked.CompareExchange(ref _received, (int)context.Signal, 0) != 0)
        {
            return;
        }

        context.Cancel = true;
        Platform.Recording.ProcessLeaving.Announce();
        lock (_gate)
        {
            PostIfReceived();
        }
    }

    private void PostIfReceived()
    {
        if (Received is not null && _queue is { } queue && _leave is { } leave && !_posted)
        {
            _posted = true;
            queue.Post(leave);
        }
    }
}
