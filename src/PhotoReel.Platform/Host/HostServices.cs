using System.Collections.Concurrent;
using System.Reflection;

namespace PhotoReel.Platform.Host;

/// <summary>
/// The screen's door to its host: the current activity, the bridge classes, messages addressed to
/// scene objects, quitting, and which platform this is.
/// </summary>
public sealed class HostServices
{
    private readonly Dictionary<string, IHostBridge> _classes = new(StringComparer.Ordinal);
    private readonly ConcurrentQueue<HostMessage> _messages = new();
    private readonly List<HostCall> _calls = new();

    public HostServices(HostActivity activity) => CurrentActivity = activity;

    public HostActivity CurrentActivity { get; }

    public RuntimePlatform Platform { get; set; } = RuntimePlatform.Desktop;

    public bool QuitRequested { get; private set; }

    /// <summary>True while a sent message waits for the next frame's delivery.</summary>
    public bool HasPendingMessages => !_messages.IsEmpty;

    /// <summary>Every static call made into the host, in order.</summary>
    public IReadOnlyList<HostCall> Calls
    {
        get
        {
            lock (_calls)
            {
                return _calls.ToList();
            }
        }
    }

    public event Action? QuitCalled;

    public void RegisterClass(string name, IHostBridge bridge) => _classes[name] = bridge;

    /// <summary>A handle on a host class; an unknown class name is an error, as the host would make it.</summary>
    public HostClass FindClass(string name) =>
        _classes.TryGetValue(name, out var bridge)
            ? new HostClass(this, name, bridge)
            : throw new TypeLoadException($"host class not found: {name}");

    /// <summary>Ends the app after the current frame.</summary>
    public void Quit()
    {
        if (!QuitRequested)
        {
            QuitRequested = true;
            QuitCalled?.Invoke();
        }
    }

    /// <summary>Queues a host message; it is delivered at the start of the next frame on the main thread.</summary>
    public void SendMessage(string objectName, string method, string? argument) =>
        _messages.Enqueue(new HostMessage(objectName, method, argument));

    internal void RecordCall(HostCall call)
    {
        lock (_calls)
        {
            _calls.Add(call);
        }
    }

    /// <summary>Delivers queued messages to the behaviours of the named active scene object.</summary>
    public void DeliverMessages(Scene.Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        while (_messages.TryDequeue(out var message))
        {
            Deliver(scene, message);
        }
    }

    private static void Deliver(Scene.Scene scene, HostMessage message)
    {
        var target = scene.AllObjects().FirstOrDefault(o => o.Name == message.ObjectName && o.ActiveInHierarchy);
        if (target is null)
        {
            scene.Context.Log.Warning($"host message {message.Method}: no active scene object named \"{message.ObjectName}\"");
            return;
        }

        var delivered = false;
        foreach (var behaviour in target.GetComponents<Scene.Behaviour>().ToArray())
        {
            var method = behaviour.GetType().GetMethod(message.Method, BindingFlags.Instance | BindingFlags.Public, new[] { typeof(string) });
            if (method is null)
            {
                continue;
            }

            delivered = true;
            try
            {
                method.Invoke(behaviour, new object?[] { message.Argument });
            }
            catch (TargetInvocationException ex)
            {
                var inner = ex.InnerException ?? ex;
                scene.Context.Log.Error($"host message {message.Method} on '{target.Name}' failed: {inner.GetType().Name}: {inner.Message}");
            }
        }

        if (!delivered)
        {
            scene.Context.Log.Warning($"host message {message.Method}: \"{message.ObjectName}\" has no such method");
        }
    }
}
