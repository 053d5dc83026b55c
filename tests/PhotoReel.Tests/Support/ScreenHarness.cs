using PhotoReel.Launcher;
using PhotoReel.Platform.Audio;
using PhotoReel.Platform.Host;
using PhotoReel.Platform.Scene;
using PhotoReel.Screen;

namespace PhotoReel.Tests.Support;

/// <summary>
/// The real screen, built headless through the program's own composition (on the manual clock
/// unless given another), with recorder doubles in place of the encoder.
/// </summary>
public sealed class ScreenHarness : IDisposable
{
    public const string StorageRoot = "/tmp/photoreel-tests-root";

    /// <param name="clock">The screen's clock: the manual one by default, or a real-clock double for a live window.</param>
    public ScreenHarness(HostBundle extras, TestHooks? hooks = null, IClock? clock = null)
    {
        var capture = new CaptureLogSink();
        var log = new Log(capture);
        var bridge = new RecordingBridge();
        Composition = new ScreenComposition(new ScreenSetup
        {
            Log = log,
            Extras = extras,
            Bridge = bridge,
            Clock = clock ?? new ManualClock(),
            AudioOutput = Output,
            StorageRoot = StorageRoot,
            Hooks = hooks ?? new TestHooks(),
            Recorders = Recorders,
            Grabber = Recorders,
        });
        Recorders.RecordingFlag = () => S.Recording.isRecordingStarted;
        // The visuals' per-frame traces would drown every room's own lines: they are left out here.
        H = new Harness(capture, log, bridge, Composition.Loop) { Ignored = IsVisualsTrace };
    }

    public ScreenComposition Composition { get; }

    /// <summary>The screen's audio output: the virtual one of a fixed-clock run, or the device of a live window.</summary>
    public ClockedOutput Output { get; } = new();

    /// <summary>The recorders the save control makes; they also stand in for the frame grabber.</summary>
    public RecorderDoubleFactory Recorders { get; } = new();

    public Harness H { get; }

    public ScreenObjects S => Composition.Objects;

    /// <summary>The lines the music-reactive visuals write every frame or every band.</summary>
    public static bool IsVisualsTrace(string line) =>
        line is "GYOTO" or "Spectrum!!!" or "Beat!!!" || line.StartsWith("Navratri ", StringComparison.Ordinal);

    public void Dispose() => H.Dispose();
}
