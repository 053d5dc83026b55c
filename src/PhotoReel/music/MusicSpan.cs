namespace PhotoReel.Music;

/// <summary>
/// The span of the track that the video carries, a scene service: where it starts (found when the
/// track is analysed, or moved by the user), and from that where the window plays the track and
/// where the export restarts it.
/// </summary>
public sealed class MusicSpan
{
    /// <summary>The recording starts this long after the export restarts the music.</summary>
    public const double RecordingLead = 1;

    /// <summary>What the launcher asked for; the default finds the span.</summary>
    public MusicStart Requested { get; set; } = MusicStart.Auto;

    /// <summary>The track time at the video's first frame.</summary>
    public double StartSeconds { get; private set; } = RecordingLead;

    /// <summary>Why the start is where it is: the log line's words.</summary>
    public string Reason { get; private set; } = "as the restart lays it down";

    /// <summary>Raised after the start moved.</summary>
    public event Action? Moved;

    /// <summary>The restart of the render-and-record sequence as laid down: the track from its beginning, the video from its second second.</summary>
    public bool FollowsRestart => Requested.Mode == MusicStartMode.Spec;

    /// <summary>Where the export restarts the music: a second before the start, so the recording, a second later, begins on it.</summary>
    public double RestartAt => FollowsRestart ? 0 : StartSeconds - RecordingLead;

    /// <summary>Where the window plays a newly analysed track, or a moved span, from.</summary>
    public double PreviewFrom => FollowsRestart ? 0 : StartSeconds;

    public void MoveTo(double startSeconds, string reason)
    {
        StartSeconds = startSeconds;
        Reason = reason;
        Moved?.Invoke();
    }
}
