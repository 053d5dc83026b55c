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

    /// <summary>The message for a file path (made absolute; a file:// address as the path it names) or a web address.</summary>
    public static string For(string location)
    {
        ArgumentException.ThrowIfNullOrEmpty(location);
        return WithKind(Escape(IsWebAddress(location) ? location : Path.GetFullPath(FilePath(location))));
    }

    /// <summary>
    /// Why a location the user gave names nothing a track can be loaded from: an address of
    /// another kind (ftp://, smb://) or a file:// address on another machine; null for a path or
    /// an http(s) or local file:// address.
    /// </summary>
    public static string? Unusable(string location)
    {
        ArgumentNullException.ThrowIfNull(location);
        var scheme = location.IndexOf("://", StringComparison.Ordinal) is var at and > 0 ? location[..at] : null;
        if (scheme is null || IsWebAddress(location) || !scheme.All(c => char.IsAsciiLetterOrDigit(c) || c is '+' or '-' or '.') || !char.IsAsciiLetter(scheme[0]))
        {
            return null;
        }

        if (!scheme.Equals("file", StringComparison.OrdinalIgnoreCase))
        {
            return $"{scheme.ToLowerInvariant()}:// addresses cannot be loaded: give a file or an http:// or https:// address";
        }

        return Uri.TryCreate(location, UriKind.Absolute, out var uri) && uri.IsFile && (uri.IsLoopback || uri.Host.Length == 0)
            ? null
            : "a file:// address of another machine cannot be loaded: give a path on this one";
    }

    /// <summary>A file:// address of this machine as the path it names (its %-escapes undone); anything else as it is.</summary>
    private static string FilePath(string location) =>
        location.StartsWith("file://", StringComparison.OrdinalIgnoreCase) && Unusable(location) is null
        && Uri.TryCreate(location, UriKind.Absolute, out var uri) && uri.IsFile
            ? uri.LocalPath
            : location;

    /// <summary>The message for a location already as a message carries it (escaped, a path absolute): its kind added back.</summary>
    public static string WithKind(string escapedLocation) =>
        escapedLocation + (IsWebAddress(escapedLocation) ? "?online" : "?offline");

    /// <summary>
    /// Why a track message starts no load, as the receiver parses it (split at every '?', the
    /// second piece the mode, compared exactly); null when it names a mode. An empty location
    /// with a mode does start a load, which then fails with its own reason.
    /// </summary>
    public static string? Problem(string? message)
    {
        if (string.IsNullOrEmpty(message))
        {
            return "it is empty";
        }

        var pieces = message.Split('?');
        if (pieces.Length < 2)
        {
            return $"{Platform.Scene.UserText.Quote(message, Platform.Scene.UserText.PathLimit)} names no mode: it ends in ?offline for a file or ?online for a web address";
        }

        return pieces[1] is "offline" or "online"
            ? null
            : $"its mode {Platform.Scene.UserText.Quote(pieces[1])} is neither offline nor online (the mode is compared exactly)";
    }

    /// <summary>The location as the user named it, from the form a message carries (<see cref="Escape"/> undone).</summary>
    public static string Unescape(string escapedLocation)
    {
        ArgumentNullException.ThrowIfNull(escapedLocation);
        return escapedLocation.Contains("%3F", StringComparison.Ordinal)
            ? escapedLocation.Replace("%3F", "?", StringComparison.Ordinal).Replace("%25", "%", StringComparison.Ordinal)
            : escapedLocation;
    }

    /// <summary>A location that carries no '?' of its own, so the message has exactly one.</summary>
    public static string Escape(string location)
    {
        ArgumentNullException.ThrowIfNull(location);
        return location.Contains('?', StringComparison.Ordinal)
            ? location.Replace("%", "%25", StringComparison.Ordinal).Replace("?", "%3F", StringComparison.Ordinal)
            : location;
    }
}
