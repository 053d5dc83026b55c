namespace PhotoReel.Platform.Scene;

/// <summary>Where the frame loop takes the time from.</summary>
public interface IClock
{
    /// <summary>Seconds since the clock started.</summary>
    double Now { get; }

    /// <summary>True when the clock only moves when the loop advances it (deterministic runs).</summary>
    bool IsManual { get; }

    /// <summary>Called by the loop before each frame; a manual clock steps here.</summary>
    void BeginFrame();
}
