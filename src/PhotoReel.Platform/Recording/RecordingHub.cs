using System.Diagnostics;

namespace PhotoReel.Platform.Recording;

/// <summary>
/// The screen's recording services: the recorder factory, the frame grabber, the end of each
/// frame, when camera feeds take their picture, and the start of an export, when the screen
/// goes over to the scene clock. The session raises <see cref="RaiseEndOfFrame"/>.
/// </summary>
public sealed class RecordingHub
{
    private static readonly Stopwatch Wall = Stopwatch.StartNew();

    public RecordingHub(IRecorderFactory factory, IFrameGrabber? grabber, Func<double>? sceneClock = null)
    {
        Factory = factory;
        Grabber = grabber;
        SceneClock = sceneClock;
    }

    public IRecorderFactory Factory { get; }

    public IFrameGrabber? Grabber { get; }

    /// <summary>Set while the screen runs on the scene clock: a recording clock made then reads scene time.</summary>
    public Func<double>? SceneClock { get; set; }

    /// <summary>Real seconds, for how fast an export goes (its time left); tests give their own.</summary>
    public Func<double> WallSeconds { get; init; } = () => Wall.Elapsed.TotalSeconds;

    /// <summary>True once an export has begun on this screen.</summary>
    public bool ExportBegun { get; private set; }

    public event Action? EndOfFrame;

    /// <summary>Raised when an export begins, before anything of it has run.</summary>
    public event Action? ExportStarting;

    /// <summary>True while a feed wants frames, so a hidden run knows it must draw.</summary>
    public bool WantsFrames => EndOfFrame is not null;

    public void RaiseEndOfFrame() => EndOfFrame?.Invoke();

    /// <summary>Called by the export as its first step, so the screen can render it on the scene clock.</summary>
    public void BeginExport()
    {
        ExportBegun = true;
        ExportStarting?.Invoke();
    }
}
