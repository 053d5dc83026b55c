using PhotoReel.Platform.Audio;
using PhotoReel.Platform.Host;
using PhotoReel.Platform.Recording;
using PhotoReel.Platform.Scene;
using PhotoReel.Platform.Ui;

namespace PhotoReel.Launcher;

/// <summary>
/// What a <see cref="ScreenComposition"/> is built from: the program's and the tests' differences,
/// and nothing else. The test and bench switches are applied here before the composition is built
/// (<see cref="TestHookSetup"/>), never inside it.
/// </summary>
public sealed record ScreenSetup
{
    public required Log Log { get; init; }

    /// <summary>The launch data the host activity's intent carries.</summary>
    public required HostBundle Extras { get; init; }

    /// <summary>Answers the bridge class's calls (the desktop's, or a recording double).</summary>
    public required IHostBridge Bridge { get; init; }

    /// <summary>The real clock for the live window; the manual clock for deterministic runs and tests.</summary>
    public required IClock Clock { get; init; }

    public required AudioOutput AudioOutput { get; init; }

    /// <summary>Where the device storage root maps.</summary>
    public required string StorageRoot { get; init; }

    /// <summary>The window, when frames are needed: the frames are drawn with its renderer, shown in it and grabbed from it.</summary>
    public IScreenWindow? Window { get; init; }

    /// <summary>The desktop's own file dialog for the music picker, where there is one.</summary>
    public IAudioFileDialog? AudioFileDialog { get; init; }

    /// <summary>Makes the recorders; by default the MP4 encoder.</summary>
    public IRecorderFactory? Recorders { get; init; }

    /// <summary>Takes the recording camera's frames; by default the window's, when there is one.</summary>
    public IFrameGrabber? Grabber { get; init; }

    /// <summary>Presses, keys, slider moves and other work at chosen scene times, delivered in step 1 of the frame.</summary>
    public ScriptedUser Script { get; init; } = new();

    /// <summary>Frame times for the benchmarks, when asked for.</summary>
    public FrameStats? Stats { get; init; }

    /// <summary>Times the layers of each frame the window draws, when asked for.</summary>
    public ILayerProfile? LayerProfile { get; init; }

    /// <summary>False leaves only the picture on the theme layer, for tests that look at the picture itself.</summary>
    public bool Decorations { get; init; } = true;

    /// <summary>The photos the launch checks opened before the screen got them, if they looked.</summary>
    public IReadOnlyList<string>? PhotosOpenedAtLaunch { get; init; }

    /// <summary>Photos decoded at once instead of the usual number.</summary>
    public int? Decoders { get; init; }

    /// <summary>False makes a save in the live window record the screen in real time, for the export benchmark's comparison.</summary>
    public bool ExportOnSceneClock { get; init; } = true;

    /// <summary>Real seconds, for an export's speed and the window's preview pace; by default the monotonic clock.</summary>
    public Func<double>? WallSeconds { get; init; }
}
