using PhotoReel.Desktop;
using PhotoReel.Platform.Audio;
using PhotoReel.Platform.Host;
using PhotoReel.Platform.Recording;
using PhotoReel.Platform.Scene;

namespace PhotoReel.Launcher;

/// <summary>What a <see cref="ScreenComposition"/> is built from: the program's and the tests' differences, and nothing else.</summary>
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

    public TestHooks Hooks { get; init; } = new();

    /// <summary>The window, when frames are needed: the frames are composed for it and grabbed from it.</summary>
    public DesktopWindow? Window { get; init; }

    /// <summary>The desktop's own file dialog for the music picker, where there is one.</summary>
    public IAudioFileDialog? AudioFileDialog { get; init; }

    /// <summary>Makes the recorders; by default the MP4 encoder (or the discarding one under the bench hook).</summary>
    public IRecorderFactory? Recorders { get; init; }

    /// <summary>Takes the recording camera's frames; by default the window's, when there is one.</summary>
    public IFrameGrabber? Grabber { get; init; }
}
