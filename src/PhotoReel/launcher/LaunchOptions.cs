namespace PhotoReel.Launcher;

/// <summary>What the command line asked for.</summary>
public sealed class LaunchOptions
{
    public List<string> Photos { get; } = new();

    public string? Theme { get; set; }

    public string? Type { get; set; }

    public int? Height { get; set; }

    public int? Width { get; set; }

    public string? LaunchFile { get; set; }

    public string? Music { get; set; }

    public List<(string ObjectName, string Method, string Argument)> Messages { get; } = new();

    public bool Export { get; set; }

    public bool FixedClock { get; set; }

    public double? QuitAfter { get; set; }

    public List<(double Seconds, string File)> Screenshots { get; } = new();

    public string? LogFile { get; set; }

    public string? StorageRoot { get; set; }

    public bool NoShare { get; set; }

    /// <summary>--framing: the photos cover the frame and move (the default), or fit whole and still.</summary>
    public Slides.SlideFraming Framing { get; set; } = Slides.SlideFraming.Cover;

    /// <summary>Cut the transitions on the track's beats (true) or on the fixed timetable (false); null lets the track decide.</summary>
    public bool? BeatSync { get; set; }

    /// <summary>--music-start: where the video's music starts in the track.</summary>
    public PhotoReel.Music.MusicStart MusicStart { get; set; } = PhotoReel.Music.MusicStart.Auto;

    public List<(string Name, double Seconds)> Presses { get; } = new();

    public List<(string Text, double Seconds)> Keys { get; } = new();

    public List<(string Name, float Value, double Seconds)> Sets { get; } = new();

    /// <summary>--size WxH: the video's (and the frame's) pixels; null is 720 x 1280.</summary>
    public (int Width, int Height)? Size { get; set; }

    /// <summary>--edit FILE: the edit to open (or, with --export, to make the video of).</summary>
    public string? EditFile { get; set; }

    /// <summary>--out PATH: where the video goes, replacing what is there once it is complete; null for the storage folder.</summary>
    public string? OutputPath { get; set; }

    /// <summary>--restore (true) or --no-restore (false): take back the last edit of these photos, or neither take nor offer it; null offers it in the window.</summary>
    public bool? Restore { get; set; }

    /// <summary>The options the command line gave, by name, so what an edit holds is not given twice.</summary>
    public HashSet<string> Given { get; } = new(StringComparer.Ordinal);

    /// <summary>--help or -h: print the options and end.</summary>
    public bool Help { get; set; }

    /// <summary>False when nothing asks for pixels, so a fixed-clock run needs no display; a scripted save records frames as --export does.</summary>
    public bool NeedsFrames => !FixedClock || Export || Screenshots.Count > 0 || Presses.Any(p => p.Name == "save");
}
