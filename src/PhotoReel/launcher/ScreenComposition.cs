using System.Numerics;
using PhotoReel.Desktop;
using PhotoReel.Platform.Audio;
using PhotoReel.Platform.Graphics;
using PhotoReel.Platform.Host;
using PhotoReel.Platform.Recording;
using PhotoReel.Platform.Scene;
using PhotoReel.Platform.Ui;
using PhotoReel.Screen;

namespace PhotoReel.Launcher;

/// <summary>
/// The screen as it runs: the scene and its objects, the context services, the clock and the frame
/// loop, the readiness rule, the recording services and the UI event system. The program and the
/// tests both build the screen here, so a test runs the set-up the program uses.
/// </summary>
public sealed class ScreenComposition
{
    private readonly bool _realTimeExport;
    private readonly DesktopWindow? _window;
    private readonly SlideDecoding _decoding;
    private IClock? _liveClock;

    public ScreenComposition(ScreenSetup setup)
    {
        ArgumentNullException.ThrowIfNull(setup);
        var hooks = setup.Hooks;
        Stats = hooks.FrameStatsFile is { } statsPath ? new FrameStats(statsPath) : null;
        Host = new HostServices(new HostActivity(new HostIntent(setup.Extras)));
        Host.RegisterClass(HostLink.HostBridge.ClassName, setup.Bridge);
        var window = setup.Window;
        _window = window;
        var frameSize = window?.FrameSize ?? (DesktopWindow.FrameWidth, DesktopWindow.FrameHeight);
        var screen = window is null ? new ScreenInfo(720, 1280) : new ScreenInfo(window.Width, window.Height);
        Context = new SceneContext(setup.Log, Host, screen: screen);
        Context.SetService(Loads);
        Audio = new AudioEngine(setup.AudioOutput);
        Context.SetService(Audio);
        Context.SetService(new DeviceStorage(setup.StorageRoot));
        _decoding = new SlideDecoding(hooks.Decoders, DetailScale(frameSize));
        Context.SetService(_decoding);
        if (setup.AudioFileDialog is not null)
        {
            Context.SetService(setup.AudioFileDialog);
        }
        Scene = new Scene(Context);
        Objects = ScreenBuilder.Build(Scene);
        if (hooks.NoDecorations)
        {
            Objects.Decorations.SetActive(false);
        }

        Loop = new FrameLoop(Scene, setup.Clock);
        Audio.Install(Context, Loop);
        if (Loop.Clock.IsManual)
        {
            Loop.ReadyToAdvance = ReadyToAdvance;
        }

        _realTimeExport = hooks.RealTimeExport;

        if (window is not null)
        {
            Composer = new FrameComposer(Scene, window.Draw, window.FrameSize) { LayerCanvas = Objects.ThemeCanvas, Background = Style.Background };
            (Objects.Recording.videoWidth, Objects.Recording.videoHeight) = window.FrameSize;
            Objects.SizeChoice.StartWith(window.FrameSize);
            if (hooks.FrameProfileDepth > 0 && Stats is not null)
            {
                var profile = new LayerProfile(hooks.FrameProfileDepth);
                Composer.Profile = profile;
                Stats.Appendix = profile.Report;
            }
        }

        // On the manual clock the recording clock reads scene time, so every timestamp is a whole frame.
        Recording = new RecordingHub(
            setup.Recorders ?? DefaultRecorders(setup.Log, hooks),
            setup.Grabber ?? (Composer is null ? null : new LayerGrabber(Composer, window!.Draw)),
            Loop.Clock.IsManual ? () => Context.Time.SceneTimeDouble : null);
        Context.SetService(Recording);
        if (Recording.Grabber is not null)
        {
            Loop.EndOfFrame.Add(() => Timed("record", Recording.RaiseEndOfFrame));
        }

        Recording.ExportStarting += RenderOnSceneClock;
        Objects.SizeChoice.SizeChanged += ChangeFrameSize;

        Ui = new UiEventSystem(Scene, CanvasToFrame);
        Script = new ScriptedUser();
        var input = Context.Input;
        Loop.DeliverInput.Add(() =>
        {
            ReturnToLiveClockWhenDone();
            ReadInput?.Invoke(input);
            Script.Deliver(Scene, Ui);
            Timed("ui", () => Ui.Process(input));
        });
    }

    public HostServices Host { get; }

    public SceneContext Context { get; }

    public LoadTracker Loads { get; } = new();

    public AudioEngine Audio { get; }

    public Scene Scene { get; }

    public ScreenObjects Objects { get; }

    /// <summary>True while an export started in the live window renders on the scene clock.</summary>
    public bool RendersExport => _liveClock is not null && Loop.Clock.IsManual;

    public FrameLoop Loop { get; }

    /// <summary>Composes the frames for the window; none without one.</summary>
    public FrameComposer? Composer { get; }

    public RecordingHub Recording { get; }

    public UiEventSystem Ui { get; }

    /// <summary>Presses, keys and slider moves at chosen scene times, delivered before the UI event system runs.</summary>
    public ScriptedUser Script { get; }

    /// <summary>
    /// Fills the frame's input at the start of step 1 (the window's mouse and keys); without it the
    /// input holds what was put there before the frame.
    /// </summary>
    public Action<InputState>? ReadInput { get; set; }

    /// <summary>Frame times for the benchmarks, when asked for.</summary>
    public FrameStats? Stats { get; }

    /// <summary>
    /// Whether the manual clock may advance. A deterministic run waits for a track that is loading
    /// rather than racing past it; so does it while the recorder completes the file, where scene
    /// time would only race ahead, taking the encoder's cores.
    /// </summary>
    public bool ReadyToAdvance() => Loads.AllDone && !Objects.Recording.IsFinishing;

    /// <summary>Runs one stage of the frame, timed when frame stats are asked for.</summary>
    public void Timed(string stage, Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (Stats is null)
        {
            action();
        }
        else
        {
            Stats.Time(stage, action);
        }
    }

    /// <summary>
    /// Every export renders on the scene clock: a save pressed in the live window hands the loop
    /// from the real clock to the manual one (scene time goes on from where it is, in exact
    /// 1/60 s steps) and the mix from the device to a virtual output, which takes exactly the
    /// frame's length of the decoded track. The frames are then made as fast as they can be, the
    /// readiness rule holds, and the recording clock reads scene time, as in a fixed-clock run.
    /// </summary>
    private void RenderOnSceneClock()
    {
        if (Loop.Clock.IsManual || _realTimeExport)
        {
            return;
        }

        _liveClock = Loop.Clock;
        Loop.SwitchClock(ManualClock.ContinuingFrom(Context.Time.SceneTimeDouble));
        Loop.ReadyToAdvance = ReadyToAdvance;
        // The device is not fed while rendering: the music is silent until the screen closes.
        Audio.SwitchOutput(new ClockedOutput(Audio.SampleRate, Audio.Channels));
        Recording.SceneClock = () => Context.Time.SceneTimeDouble;
    }

    /// <summary>
    /// The video's size, changed on the rendering screen: everything made at the frame's size
    /// follows it before the export starts again (the window's glyphs, the composer's targets,
    /// the photos' detail for their next decode, the recorder's size and so its bitrate). The
    /// window outlives this screen, so a screen built after it starts at that size.
    /// </summary>
    private void ChangeFrameSize((int Width, int Height) size)
    {
        _window?.SetFrameSize(size);
        Composer?.SetFrameSize(size);
        _decoding.DetailScale = DetailScale(size);
        (Objects.Recording.videoWidth, Objects.Recording.videoHeight) = size;
    }

    private static float DetailScale((int Width, int Height) frameSize) => frameSize.Width / (float)DesktopWindow.FrameWidth;

    /// <summary>
    /// Once the file is saved (or the export failed) nothing more is recorded: the window goes
    /// back to real time, so "Saved" stays up for the seconds before the share step.
    /// </summary>
    private void ReturnToLiveClockWhenDone()
    {
        if (!RendersExport || (Objects.Recording.SavedPath is null && Objects.Recording.FailureReason is null))
        {
            return;
        }

        Loop.SwitchClock(_liveClock!);
        Loop.ReadyToAdvance = null;
    }

    private static IRecorderFactory DefaultRecorders(Log log, TestHooks hooks) => hooks.DiscardRecording
        ? new DiscardingRecorderFactory()
        : new Mp4RecorderFactory(log, new Mp4RecorderOptions
        {
            AudioJitterTolerance = TimeSpan.FromMilliseconds(120),
            // Rendering and encoding share the cores; ultrafast at this bitrate looks the same and leaves more of them to drawing.
            Preset = hooks.X264Preset ?? "ultrafast",
        });

    private Matrix3x2 CanvasToFrame(Canvas canvas) =>
        Composer?.CanvasToFrame(canvas) ?? (canvas == Objects.ThemeCanvas ? UiGeometry.Local(canvas.SceneObject) : Matrix3x2.Identity);
}
