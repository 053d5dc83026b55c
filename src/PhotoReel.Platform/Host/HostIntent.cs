namespace PhotoReel.Platform.Host;

/// <summary>The intent that opened the screen; it carries the extras bundle.</summary>
public sealed class HostIntent : HostObject
{
    public HostIntent(HostBundle extras) => Extras = extras;

    public HostBundle Extras { get; }

    public override object? Invoke(string method, object?[] args) => method switch
    {
        "getExtras" => Extras,
        _ => throw Unknown("Intent", method),
    };
}
