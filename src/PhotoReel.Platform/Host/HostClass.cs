namespace PhotoReel.Platform.Host;

/// <summary>A handle on a host class, whose static methods take the activity and one string.</summary>
public sealed class HostClass
{
    private readonly HostServices _host;
    private readonly IHostBridge _bridge;

    internal HostClass(HostServices host, string name, IHostBridge bridge)
    {
        _host = host;
        Name = name;
        _bridge = bridge;
    }

    public string Name { get; }

    public void CallStatic(string method, HostActivity activity, string argument)
    {
        _host.RecordCall(new HostCall(Name, method, argument));
        _bridge.Invoke(method, activity, argument);
    }
}
