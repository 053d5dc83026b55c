/*
 * Holds what one screen shares: log, time, main-thread queue, host, input and screen size, plus
 * optional services in a dictionary keyed by type. The scene and its routine scheduler read time
 * from here and pass exceptions to ReportException, which logs them instead of rethrowing.
 */
using PhotoReel.Platform.Host;
using PhotoReel.Platform.Ui;

namespace PhotoReel.Platform.Scene;

/// <summary>The services a screen runs with: handed to every behaviour through its scene.</summary>
public sealed class SceneContext
{
    private readonly Dictionary<Type, object> _services = new();

    public SceneContext(Log log, HostServices host, InputState? input = null, ScreenInfo? screen = null)
    {
        Log = log;
        Host = host;
        Input = input ?? new InputState();
        Screen = screen ?? new ScreenInfo(720, 1280);
    }

    public Log Log { get; }

    public SceneTime Time { get; } = new();

    public MainThreadQueue MainThread { get; } = new();

    public HostServices Host { get; }

    public InputState Input { get; }

    public ScreenInfo Screen { get; }

    /// <summary>Platform services that not every screen has (audio output, renderer, recorder factory).</summary>
    public void SetService<T>(T service)
        where T : class => _services[typeof(T)] = service;

    /// <summary>
    /// Matches only the exact type argument used in SetService: a service stored under its class is
    /// not found by its interface.
    /// </summary>
    public T? GetService<T>()
        where T : class => _services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    internal void ReportException(Component component, string what, Exception ex)
    {
        // Reflection wraps what an invoked method throws, so one layer is removed to log the
        // actual cause.
        var inner = ex is System.Reflection.TargetInvocationException { InnerException: { } ie } ? ie : ex;
        var objectName = component.IsAttached ? component.SceneObject.Name : "(detached)";
        Log.Error($"{what} of {component.GetType().Name} on '{objectName}' failed: {inner.GetType().Name}: {inner.Message}");
    }
}
