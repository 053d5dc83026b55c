using System.Numerics;
using PhotoReel.Export;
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
/// loop, the readiness rule, the export's clocks and the recording services, the UI event system,
/// and with a window the whole frame (its input, drawing, screenshots and showing). The program
/// and the tests both build the screen here, so a test runs the set-up the program uses.
/// </summary>
public sealed class ScreenComposition
{
    private readonly IScreenWindow? _window;
    private readonly SlideDecoding _decoding;
    private readonly PreviewPacing? _pacing;
    private bool _showThisFrame;

    /// <summary>This frame was drawn into the frame's target (for a screenshot) rather than straight into the window.</summary>
    private bool _showFromTarget;

    public ScreenComposition(ScreenSetup setup)
    {
        ArgumentNullException.ThrowIfNull(setup);
        Stats = setup.Stats;
        Host = new HostServices(new HostActivity(new HostIntent(setup.Extras)));
        Host.RegisterClass(HostLink.HostBridge.ClassName, setup.Bridge);
        var window = setup.Window;
        _window = window;
        var frameSize = window?.Renderer.FrameSize ?? (FrameComposer.LayoutWidth, FrameComposer.LayoutHeight);
        var screen = window is null ? new ScreenInfo(720, 1280) : new ScreenInfo(window.Width, window.Height);
        Context = new SceneContext(setup.Log, Host, screen: screen);
        Context.SetService(Loads);
        Audio = new AudioEngine(setup.AudioOutput);
        Context.SetService(Audio);
        Context.SetService(new DeviceStorage(setup.StorageRoot));
        _decoding = new SlideDecoding(setup.Decoders, DetailScale(frameSize));
        Context.SetService(_decoding);
        if (setup.PhotosOpenedAtLaunch is { } opened)
        {
            Context.SetService(new Slides.LaunchCheckedPhotos(opened));
        }

        if (setup.AudioFileDialog is not null)
        {
            Context.SetService(setup.AudioFileDialog);
        }
        Scene = new Scene(Context);
        Objects = ScreenBuilder.Build(Scene);
        if (!setup.Decorations)
        {
            Objects.Decorations.SetActive(false);
        }

        Loop = new FrameLoop(Scene, setup.Clock);
        Audio.Install(Context, Loop);
        if (Loop.Clock.IsManual)
        {
            Loop.ReadyToAdvance = ReadyToAdvance;
        }

        if (window is not null)
        {
            Composer = new FrameComposer(Scene, window.Renderer) { LayerCanvas = Objects.ThemeCanvas, Background = Style.Background, Profile = setup.LayerProfile };
            (Objects.Recording.videoWidth, Objects.Recording.videoHeight) = frameSize;
            Objects.SizeChoice.StartWith(frameSize);
        }

        Context.SetService(setup.Recorders ?? Mp4Recorders(setup.Log));
        Frames = new FrameFeed(setup.Grabber ?? (Composer is null ? null : window!.Renderer.LayerGrabber(Composer)));
        Context.SetService(Frames);
        if (Frames.Grabber is not null)
        {
            Loop.EndOfFrame.Add(() => Timed("record", Frames.RaiseEndOfFrame));
        }

        ExportClock = new ExportClock(Loop, Audio, Objects.Recording, ReadyToAdvance, setup.ExportOnSceneClock, setup.WallSeconds);
        Context.SetService(ExportClock);
        Objects.SizeChoice.SizeChanged += ChangeFrameSize;

        Ui = new UiEventSystem(Scene, CanvasToFrame);
        Ui.UserActed += Objects.Message.Clear; // what was said about the last act goes with the next
        Script = setup.Script;
        var input = Context.Input;
        Loop.DeliverInput.Add(() =>
        {
            ExportClock.ReturnToLiveClockWhenDone();
            Objects.Guard.Update();
            if (window is not null)
            {
                ReadWindow(window, input);
            }

            Script.Deliver(Scene, Ui);
            Timed("ui", () => Ui.Process(input));
        });

        if (window is not null)
        {
            _pacing = new PreviewPacing(window, ExportClock);
            Loop.Render.Add(Render);
            Loop.EndOfFrame.Add(() => Screenshots.TakeDue(Context.Time.SceneTimeDouble, Composer!.FrameTarget, Context.Log));
            Loop.Present.Add(Present);
        }
    }

    public HostServices Host { get; }

    public SceneContext Context { get; }

    public LoadTracker Loads { get; } = new();

    public AudioEngine Audio { get; }

    public Scene Scene { get; }

    public ScreenObjects Objects { get; }

    public FrameLoop Loop { get; }

    /// <summary>Composes the frames for the window; none without one.</summary>
    public FrameComposer? Composer { get; }

    /// <summary>The frames the recording camera takes, at the end of each frame.</summary>
    public FrameFeed Frames { get; }

    /// <summary>The clocks of the export: the scene clock it renders on, the recording's time, the wall clock.</summary>
    public ExportClock ExportClock { get; }

    public UiEventSystem Ui { get; }

    /// <summary>Presses, keys and slider moves at chosen scene times, delivered before the UI event system runs.</summary>
    public ScriptedUser Script { get; }

    /// <summary>Screenshots of the window's frame at chosen scene times (with a window only).</summary>
    public Screenshots Screenshots { get; } = new();

    /// <summary>Files dropped onto the window, handed over in step 1 of the frame they arrive in.</summary>
    public event Action<IReadOnlyList<string>>? FilesDropped;

    /// <summary>Frame times for the benchmarks, when asked for.</summary>
    public FrameStats? Stats { get; }

    /// <summary>
    /// Whether the manual clock may advance. A deterministic run waits for a track that is loading
    /// rather than racing past it; so does a hidden run while the recorder completes the file,
    /// where scene time would only race ahead, taking the encoder's cores. The live window instead
    /// goes back to real time then (<see cref="ExportClock.ReturnToLiveClockWhenDone"/>), so it
    /// keeps showing the file being finished rather than freezing on the last preview.
    /// </summary>
    public bool ReadyToAdvance() => Loads.AllDone && (!Objects.Recording.IsFinishing || ExportClock.RendersExport);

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

    /// <summary>The MP4 encoder's recorders; a benchmark may give another x264 preset and options that override the usual ones.</summary>
    public static IRecorderFactory Mp4Recorders(Log log, string? preset = null, IReadOnlyList<string>? videoOptions = null)
    {
        return new Mp4RecorderFactory(log, new Mp4RecorderOptions
        {
            AudioJitterTolerance = TimeSpan.FromMilliseconds(120),
            Preset = preset,
            ExtraVideoOptions = videoOptions ?? Array.Empty<string>(),
        });
    }

    /// <summary>Step 1 with a window: its size, its mouse and keys, whether it was closed, and the files dropped onto it.</summary>
    private void ReadWindow(IScreenWindow window, InputState input)
    {
        input.BeginFrame();
        Context.Screen.Width = window.Width;
        Context.Screen.Height = window.Height;
        window.ReadInput(input);
        if (window.Lost)
        {
            LeaveClosed();
        }
        else if (window.CloseRequested)
        {
            // As the ×: asked first when work would be lost, and a second close says yes.
            Objects.Guard.Leave(LeaveClosed);
        }

        var dropped = window.TakeDroppedFiles();
        if (dropped.Count > 0)
        {
            FilesDropped?.Invoke(dropped);
        }
    }

    private void LeaveClosed()
    {
        Context.Log.Write("window closed");
        Host.Quit();
    }

    /// <summary>
    /// Step 8: the whole frame when the window shows it (drawn straight into the window) or a
    /// screenshot is due (into the frame's target, which the screenshot reads and the window then
    /// shows); otherwise, a hidden run or an export between two previews, only the recorded layer
    /// while a feed wants it, and nothing at all when nobody does.
    /// </summary>
    private void Render()
    {
        var composer = Composer!;
        var window = _window!;
        _showThisFrame = _pacing!.Due();
        _showFromTarget = Screenshots.Due(Context.Time.SceneTimeDouble);
        if (_showFromTarget)
        {
            Timed("render", () => composer.Render());
        }
        else if (_showThisFrame)
        {
            window.LayOut(Objects.MainCamera.Viewport);
            Timed("render", () => composer.RenderInto(window.BeginShow, window.FrameRect));
        }
        else if (Frames.WantsFrames)
        {
            Timed("render", () => composer.Render(layerOnly: true));
        }
    }

    /// <summary>Step 10: the frame placed in the window, and shown when it is this frame's turn.</summary>
    private void Present()
    {
        var window = _window!;
        window.LayOut(Objects.MainCamera.Viewport);
        if (_showThisFrame)
        {
            _pacing!.Show(() => Timed("present", () =>
            {
                if (_showFromTarget)
                {
                    window.Present(Composer!.FrameTarget);
                }
                else
                {
                    window.EndShow();
                }
            }));
        }
    }

    /// <summary>
    /// The video's size, changed on the rendering screen: everything made at the frame's size
    /// follows it before the export starts again (the window's glyphs, the composer's targets,
    /// the photos' detail for their next decode, the recorder's size and so its bitrate). The
    /// window outlives this screen, so a screen built after it starts at that size.
    /// </summary>
    private void ChangeFrameSize((int Width, int Height) size)
    {
        _window?.Renderer.SetFrameSize(size);
        Composer?.SetFrameSize(size);
        _decoding.DetailScale = DetailScale(size);
        (Objects.Recording.videoWidth, Objects.Recording.videoHeight) = size;
    }

    private static float DetailScale((int Width, int Height) frameSize) => frameSize.Width / (float)FrameComposer.LayoutWidth;

    private Matrix3x2 CanvasToFrame(Canvas canvas) =>
        Composer?.CanvasToFrame(canvas) ?? (canvas == Objects.ThemeCanvas ? UiGeometry.Local(canvas.SceneObject) : Matrix3x2.Identity);
}
