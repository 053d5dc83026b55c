namespace PhotoReel.Music;

/// <summary>How the video's music finds its start in the track.</summary>
public enum MusicStartMode
{
    /// <summary>The track's most characteristic span, found by listening to it: the default.</summary>
    Auto,

    /// <summary>The user's own place in the track (0 is its very start).</summary>
    Seconds,

    /// <summary>The restart the render-and-record sequence lays down: the track from its beginning, recorded from its second second.</summary>
    Spec,
}
