namespace PhotoReel.Platform.Host;

/// <summary>
/// The switches tests and benchmarks set for one run, read once by the launcher and handed down
/// by constructor; the default is an ordinary run.
/// </summary>
public sealed record TestHooks
{
    /// <summary>Open the window at this size instead of fitting the desktop.</summary>
    public (int Width, int Height)? WindowSize { get; init; }

    /// <summary>Resize the window at this scene time, as a user dragging its edge would.</summary>
    public (double At, int Width, int Height)? Resize { get; init; }

    /// <summary>Write frame times and memory to this file at the end of the run.</summary>
    public string? FrameStatsFile { get; init; }

    /// <summary>
    /// With the frame stats: time the layers of the frame down to this depth below the canvas too
    /// (slower: every timed part waits for the renderer); 0 leaves it off.
    /// </summary>
    public int FrameProfileDepth { get; init; }

    /// <summary>Only the picture on the theme layer, for tests that look at the picture itself.</summary>
    public bool NoDecorations { get; init; }

    /// <summary>Frames are drawn and read back but not encoded, to measure drawing alone.</summary>
    public bool DiscardRecording { get; init; }

    /// <summary>The x264 preset of the export instead of the usual one.</summary>
    public string? X264Preset { get; init; }

    /// <summary>ffmpeg options for the video encoder given after the program's own, which they override (a benchmark's trial settings, a reference encode).</summary>
    public IReadOnlyList<string>? X264Options { get; init; }

    /// <summary>A save in the live window records the screen in real time instead of rendering on the scene clock (the export benchmark's comparison).</summary>
    public bool RealTimeExport { get; init; }

    /// <summary>Photos decoded at once instead of the usual number.</summary>
    public int? Decoders { get; init; }

    /// <summary>
    /// The live window steps its scene clock exactly 1/60 s a frame (at the window's 60 frames a
    /// second), so two runs show the same frame at the same scene time: for comparing screenshots
    /// of live windows driven by real input.
    /// </summary>
    public bool SteadyClock { get; init; }
}
