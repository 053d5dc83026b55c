using System.Collections.Concurrent;
using PhotoReel.Desktop;
using PhotoReel.Platform.Scene;

namespace PhotoReel.Tests.Support;

/// <summary>
/// The test process's one raylib window, hidden, and the one thread that draws with it: raylib
/// opens one window per process and binds its GL context to the thread that opened it. Work
/// given to <see cref="Run"/> runs on that thread, one piece at a time, so GPU tests never
/// overlap; what it throws is thrown again to the caller. Each piece starts at the usual frame size.
/// </summary>
public static class GlWindow
{
    private static readonly BlockingCollection<Action> Work = new();
    private static readonly Lazy<Thread> Worker = new(StartWorker);
    private static readonly Log WindowLog = new(new CaptureLogSink());
    private static DesktopWindow? _window;

    /// <summary>Opens the window unless it is open already; false where it cannot be (no display).</summary>
    public static bool TryOpen()
    {
        try
        {
            Run(() => { });
            return true;
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }

    public static void Run(Action work)
    {
        ArgumentNullException.ThrowIfNull(work);
        Run(_ => work());
    }

    public static void Run(Action<DesktopWindow> work)
    {
        ArgumentNullException.ThrowIfNull(work);
        Run<object?>(window =>
        {
            work(window);
            return null;
        });
    }

    public static T Run<T>(Func<DesktopWindow, T> work)
    {
        ArgumentNullException.ThrowIfNull(work);
        _ = Worker.Value;
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        Work.Add(() =>
        {
            try
            {
                var window = Window();
                window.SetFrameSize((DesktopWindow.FrameWidth, DesktopWindow.FrameHeight));
                done.SetResult(work(window));
            }
            catch (Exception ex)
            {
                done.SetException(ex);
            }
        });
        return done.Task.GetAwaiter().GetResult();
    }

    /// <summary>The window, opened on first use (on the worker thread).</summary>
    private static DesktopWindow Window()
    {
        if (_window is null)
        {
            if (DesktopPlatform.DisplayProblem() is { } problem)
            {
                throw new InvalidOperationException(problem);
            }

            _window = new DesktopWindow(WindowLog, visible: false, title: "PhotoReel tests");
        }

        return _window;
    }

    private static Thread StartWorker()
    {
        // Closed on its own thread as the process ends, so the driver is not torn down under a live context.
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            var closed = new ManualResetEventSlim();
            Work.Add(() =>
            {
                _window?.Dispose();
                _window = null;
                closed.Set();
            });
            closed.Wait(TimeSpan.FromSeconds(10));
        };
        var thread = new Thread(() =>
        {
            foreach (var work in Work.GetConsumingEnumerable())
            {
                work();
            }
        })
        { IsBackground = true, Name = "GL window" };
        thread.Start();
        return thread;
    }
}
