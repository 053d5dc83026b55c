namespace PhotoReel.HostLink;

/// <summary>
/// The host's track message: a location, a '?', then "offline" (a file) or "online" (a web
/// address). The receiver splits at every '?', so a '?' inside the location (a signed web
/// address, an odd file name) is percent-encoded here, and '%' with it so that the loader's one
/// unescape gives back exactly what the user named.
/// </summary>
public static class TrackMessage
{
    public static bool IsWebAddress(string location)
    {
        ArgumentNullException.ThrowIfNull(location);
        return location.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || location.StartsWith("https://", StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>The message for a file path (made absolute) or a web address.</summary>
    public static string For(string location)
    {
        ArgumentException.ThrowIfNullOrEmpty(location);
        return WithKind(Escape(IsWebAddress(location) ? location : Path.GetFullPath(location)));
    }

    /// <summary>The message for a location already as a message carries it (escaped, a path absolute): its kind added back.</summary>
    public static string WithKind(string escapedLocation) =>
        escapedLocation + (IsWebAddress(escapedLocation) ? "?online" : "?offline");

    /// <summary>A location that carries no '?' of its own, so the message has exactly one.</summary>
    public static string Escape(string location)
    {
        ArgumentNullException.ThrowIfNull(location);
        return location.Contains('?', StringComparison.Ordinal)
            ? location.Replace("%", "%25", StringComparison.Ordinal).Replace("?", "%3F", StringComparison.Ordinal)
            : location;
    }
}
