namespace PhotoReel.Platform.Recording;

/// <summary>
/// Set once the process has been asked to end (a signal): a caller held in CommitFrame by a stalled
/// encoder is then let go at once, so the main thread can take the way out instead of waiting for the
/// stall bound. Setting it is all a signal handler does here.
/// </summary>
public static class ProcessLeaving
{
    private static volatile bool _announced;

    public static bool Announced => _announced;

    public static void Announce() => _announced = true;
}
