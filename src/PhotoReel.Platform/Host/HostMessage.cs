namespace PhotoReel.Platform.Host;

/// <summary>A message from the host: a method name and one string for the scene object of that name.</summary>
public sealed record HostMessage(string ObjectName, string Method, string? Argument);
