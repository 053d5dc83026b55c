namespace PhotoReel.Platform.Host;

/// <summary>One static call made into a host class, as recorded.</summary>
public sealed record HostCall(string ClassName, string Method, string Argument);
