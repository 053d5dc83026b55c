namespace PhotoReel.Music;

/// <summary>How a track load ended: the location as the host gave it (a path or a web address) and, when it failed, why.</summary>
public sealed record TrackLoadResult(string Location, string? Error)
{
    public bool Loaded => Error is null;

    /// <summary>A newer load (or Cancel) stopped this one: nothing went wrong with the track.</summary>
    public bool Replaced => Error == TrackLoader.ReplacedReason;

    /// <summary>The track's name as a person knows it: the file name without its extension, unescaped as the loader reads it.</summary>
    public string TrackName
    {
        get
        {
            var l = Location;
            if (Uri.TryCreate(l, UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https")
            {
                l = Uri.UnescapeDataString(uri.AbsolutePath);
            }
            else if (l.Contains('%', StringComparison.Ordinal) && !File.Exists(l))
            {
                // As the loader reads it: a path that is not there as written is percent-encoded.
                l = Uri.UnescapeDataString(l);
            }

            var name = Path.GetFileNameWithoutExtension(l.TrimEnd('/'));
            return name.Length > 0 ? name : l;
        }
    }
}
