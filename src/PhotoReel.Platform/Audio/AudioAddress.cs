namespace PhotoReel.Platform.Audio;

internal enum AudioAddressKind
{
    Invalid,
    File,
    Http,
}

/// <summary>
/// What a load address points at. "File://" (any case) is followed by a path taken verbatim,
/// because callers build these as <c>"File://" + path</c> from absolute and relative paths alike.
/// A web address without a '?' of its own but with "%3F" in it is unescaped once: that is how a
/// query string survives a track message.
/// </summary>
internal sealed record AudioAddress(AudioAddressKind Kind, string? FilePath, Uri? Uri, string? Error)
{
    private const string FilePrefix = "file://";

    public static AudioAddress Parse(string? address)
    {
        if (string.IsNullOrWhiteSpace(address))
        {
            return Invalid("no address given");
        }

        if (address.StartsWith(FilePrefix, StringComparison.OrdinalIgnoreCase))
        {
            var path = address[FilePrefix.Length..];
            return path.Length == 0 ? Invalid("no file path after File://") : new AudioAddress(AudioAddressKind.File, path, null, null);
        }

        var web = address.Trim();
        if (!web.Contains('?', StringComparison.Ordinal) && web.Contains("%3F", StringComparison.OrdinalIgnoreCase))
        {
            // A location handed over in a track message has its '?' (and so its '%') percent-encoded,
            // since the message itself is split at '?'.
            web = Uri.UnescapeDataString(web);
        }

        if (Uri.TryCreate(web, UriKind.Absolute, out var uri)
            && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
            && !string.IsNullOrEmpty(uri.Host))
        {
            return new AudioAddress(AudioAddressKind.Http, null, uri, null);
        }

        return Invalid("unsupported address (use File://path, http:// or https://)");
    }

    private static AudioAddress Invalid(string error) => new(AudioAddressKind.Invalid, null, null, error);
}
