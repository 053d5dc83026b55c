namespace PhotoReel.Platform.Host;

/// <summary>What the host does for a static call on its bridge class.</summary>
public interface IHostBridge
{
    /// <summary>Handles one static call: the method name, the current activity and the string argument.</summary>
    void Invoke(string method, HostActivity activity, string argument);
}
