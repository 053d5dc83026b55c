namespace PhotoReel.Platform.Host;

/// <summary>The host activity that shows the screen: on the desktop, the launcher's command line.</summary>
public sealed class HostActivity : HostObject
{
    public HostActivity(HostIntent intent) => Intent = intent;

    public HostIntent Intent { get; }

    public override object? Invoke(string method, object?[] args) => method switch
    {
        "getIntent" => Intent,
        _ => throw Unknown("Activity", method),
    };
}
