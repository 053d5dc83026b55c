using PhotoReel.Platform.Host;

namespace PhotoReel.Tests.Support;

/// <summary>A host bridge that only records what it was asked.</summary>
public sealed class RecordingBridge : IHostBridge
{
    public List<(string Method, string Argument)> Calls { get; } = new();

    public void Invoke(string method, HostActivity activity, string argument) => Calls.Add((method, argument));
}
