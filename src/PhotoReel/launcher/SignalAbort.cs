using System.Runtime.InteropServices;
using PhotoReel.Platform.Scene;

namespace PhotoReel.Launcher;

/// <summary>
/// SIGTERM, SIGINT and SIGHUP (and SIGUSR1, SIGUSR2 and SIGALRM, whose default also ends the
/// process and would leave an export's files behind) take the back control's way out: the main thread presses back at the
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

    /// <summary>The signals handled, by their Linux numbers, and their names.</summary>
    private static readonly (int Number, string Name)[] Handled =
    [
        (15, "SIGTERM"), (2, "SIGINT"), (1, "SIGHUP"), (10, "SIGUSR1"), (12, "SIGUSR2"), (14, "SIGALRM"),
    ];

    private SignalAbort()
    {
        // The runtime names the first three; the others are registered by their raw numbers.
        _registrations = [.. Handled.Select(h => PosixSignalRegistration.Create(h.Number switch
        {
            15 => PosixSignal.SIGTERM,
            2 => PosixSignal.SIGINT,
            1 => PosixSignal.SIGHUP,
            var raw => (PosixSignal)raw,
        }, OnSignal))];
    }

    /// <summary>The name of the signal received ("SIGTERM"), or null.</summary>
    public string? Received => Volatile.Read(ref _received) is var n and not 0 ? Handled.First(h => h.Number == n).Name : null;

    /// <summary>The conventional exit code of a process ended by the received signal: 128 + its number.</summary>
    public int? ExitCode => Volatile.Read(ref _received) is var n and not 0 ? 128 + n : null;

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
        if (Interlocked.CompareExchange(ref _received, Number(context.Signal), 0) != 0)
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

    private static int Number(PosixSignal signal) => signal switch
    {
        PosixSignal.SIGTERM => 15,
        PosixSignal.SIGINT => 2,
        PosixSignal.SIGHUP => 1,
        var raw => (int)raw,
    };

    private void PostIfReceived()
    {
        if (Received is not null && _queue is { } queue && _leave is { } leave && !_posted)
        {
            _posted = true;
            queue.Post(leave);
        }
    }
}
