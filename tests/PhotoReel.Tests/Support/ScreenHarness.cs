using PhotoReel.Launcher;
using PhotoReel.Platform.Audio;
using PhotoReel.Platform.Host;
using PhotoReel.Platform.Scene;
using PhotoReel.Platform.Ui;
using PhotoReel.Screen;

namespace PhotoReel.Tests.Support;

/// <summary>
/// The real screen, built through the program's own composition (on the manual clock unless given
/// another), with recorder doubles in place of the encoder. Headless by default; given a window it
/// runs the whole frame, drawing included: the test process's GL window (<see cref="GlWindow"/>,
/// on its thread) where pixels matter, or a <see cref="RecordingWindow"/> that writes the draw calls down.
/// </summary>
public sealed class ScreenHarness : IDisposable
{
    public const string StorageRoot = "/tmp/photoreel-tests-root";

    /// <param name="clock">The screen's clock: the manual one by default, or a real-clock double for a live window.</param>
    /// <param name="window">The window whose frames the screen draws, shows and screenshots; none by default.</param>
    /// <param name="adjust">Changes to the setup beyond these (no decorations, a wall clock).</param>
    public ScreenHarness(HostBundle extras, IClock? clock = null, IScreenWindow? window = null, Func<ScreenSetup, ScreenSetup>? adjust = null)
    {
        var capture = new CaptureLogSink();
        var log = new Log(capture);
        var bridge = new RecordingBridge();
        var setup = new ScreenSetup
        {
            Log = log,
            Extras = extras,
            Bridge = bridge,
            Clock = clock ?? new ManualClock(),
            AudioOutput = Output,
            StorageRoot = StorageRoot,
            Window = window,
            Recorders = Recorders,
            Grabber = Recorders,
        };
        Composition = new ScreenComposition(adjust?.Invoke(setup) ?? setup);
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
