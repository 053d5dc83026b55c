namespace PhotoReel.Platform.Host;

/// <summary>Maps the device's storage root ("/storage/emulated/0") onto a desktop folder (the user's home by default).</summary>
public sealed class DeviceStorage
{
    public const string DeviceRoot = "/storage/emulated/0";

    public DeviceStorage(string root) => Root = Path.GetFullPath(root);

    public string Root { get; }

    /// <summary>A device path under the storage root becomes the same path under the desktop root; others stay.</summary>
    public string Map(string devicePath)
    {
        ArgumentNullException.ThrowIfNull(devicePath);
        if (devicePath == DeviceRoot || devicePath.StartsWith(DeviceRoot + "/", StringComparison.Ordinal))
        {
            var rest = devicePath[DeviceRoot.Length..].TrimStart('/');
            return Path.Combine(Root, rest);
        }

        return devicePath;
    }
}
