using System.Numerics;
using PhotoReel.Platform.Audio;
using PhotoReel.Desktop;
using PhotoReel.Platform.Host;
using PhotoReel.Platform.Recording;
using PhotoReel.Platform.Scene;
using PhotoReel.Platform.Ui;
using PhotoReel.Screen;

namespace PhotoReel.Launcher;

/// <summary>One run of the screen: the scene, its host, its clock, the window (when frames are needed) and the frame loop.</summary>
public sealed class ScreenSession
{
    private readonly LaunchOptions _options;
    private readonly Log _log;
    private readonly DesktopHostBridge _bridge;
    private readonly DesktopWindow? _window;
    private readonly FrameComposer? _composer;
    private readonly List<(double At, string File)> _screenshots;

    public ScreenSession(LaunchOptions options, HostBundle extras, Log log, TextWriter stdout, DesktopWindow? window, AudioOutput audioOutput)
    {
        ArgumentNullException.ThrowIfNull(options);
        _options = options;
        _log = log;
        _window = window;
        Host = new HostServices(new HostActivity(new HostIntent(extras)));
        _bridge = new DesktopHostBridge(log, stdout, options.NoShare);
        Host.RegisterClass(HostLink.HostBridge.ClassName, _bridge);
        var screen = window is null ? new ScreenInfo(720, 1280) : new ScreenInfo(window.Width, window.Height);
        Context = new SceneContext(log, Host, screen: screen);
        Context.SetService(Loads);
        Audio = new AudioEngine(audioOutput);
        Context.SetService(Audio);
        Context.SetService(new DeviceStorage(options.StorageRoot ?? Environment.GetFolderPath(Environment.SpecialFolder.UserProfile)));
        Scene = new Scene(Context);
        Objects = ScreenBuilder.Build(Scene);
        IClock clock = options.FixedClock ? new ManualClock() : new RealClock();
        Loop = new FrameLoop(Scene, clock);
        Audio.Install(Context, Loop);
        if (options.FixedClock)
        {
            // A deterministic run waits for a track that is loading rather than racing past it.
            // So does it while the recorder completes the file: scene time would only race ahead, taking the encoder's cores.
            Loop.ReadyToAdvance = () => Loads.AllDone && !Objects.Recording.IsFinishing;
        }

        if (window is not null)
        {
            _composer = new FrameComposer(Scene, window.Draw) { LayerCanvas = Objects.ThemeCanvas, Background = Style.Background };
        }

        // The recording clock reads scene time in a fixed-clock run, so every timestamp is a whole frame.
        IRecorderFactory factory = Environment.GetEnvironmentVariable("PHOTOREEL_BENCH_RECORDER") == "discard"
            ? new DiscardingRecorderFactory()
            : new Mp4RecorderFactory(log, new Mp4RecorderOptions
            {
                AudioJitterTolerance = TimeSpan.FromMilliseconds(120),
                // Rendering and encoding share the cores; ultrafast at this bitrate looks the same and leaves more of them to drawing.
                Preset = Environment.GetEnvironmentVariable("PHOTOREEL_X264_PRESET") ?? "ultrafast",
            });
        Recording = new RecordingHub(
            factory,
            _composer is null ? null : new LayerGrabber(_composer, window!.Draw),
            options.FixedClock ? () => Context.Time.SceneTimeDouble : null);
        Context.SetService(Recording);

        Ui = new UiEventSystem(Scene, CanvasToFrame);
        Script = new ScriptedUser();
        foreach (var (name, at) in options.Presses)
        {
            Script.Press(name, at);
        }

        foreach (var (text, at) in options.Keys)
        {
            Script.TypeText(text, at);
        }

        foreach (var (name, value, at) in options.Sets)
        {
            Script.SetSlider(name, value, at);
        }

        _musicMessage = MusicMessage(options, extras);
        if (_musicMessage is { } music)
        {
            Script.At(0, _ =>
            {
                Host.SendMessage("audio", "GetAudioClip", music);
                _musicSent = true;
            });
        }

        foreach (var (obj, method, arg) in options.Messages)
        {
            Script.At(0, _ => Host.SendMessage(obj, method, arg));
        }

        _bridge.MusicPicker = _ => Objects.MusicPicker.Open();
        // PHOTOREEL_RESIZE=SECONDS:WxH resizes the window at that time, as a user dragging its edge would.
        if (window is not null && Environment.GetEnvironmentVariable("PHOTOREEL_RESIZE") is { } resize
            && resize.Split(':') is [var resizeAt, var size] && size.Split('x') is [var rw, var rh]
            && double.TryParse(resizeAt, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var when)
            && int.TryParse(rw, out var newW) && int.TryParse(rh, out var newH))
        {
            Script.At(when, _ => window.SetSize(newW, newH));
        }

        // PHOTOREEL_NO_DECORATIONS=1 leaves only the picture on the theme layer, for tests that look at the picture itself.
        if (Environment.GetEnvironmentVariable("PHOTOREEL_NO_DECORATIONS") == "1")
        {
            Objects.Decorations.SetActive(false);
        }

        _screenshots = options.Screenshots.OrderBy(s => s.Seconds).ToList();
        Wire();
    }

    public HostServices Host { get; }

    public LoadTracker Loads { get; } = new();

    public RecordingHub Recording { get; }

    public AudioEngine Audio { get; }

    /// <summary>The track the launcher hands over: --music, or the demo track with the demo photos.</summary>
    private static string? MusicMessage(LaunchOptions options, HostBundle extras)
    {
        if (options.Music is { } music)
        {
            return HostLink.TrackMessage.For(music);
        }

        if (options.Photos.Count == 0 && options.LaunchFile is null && extras.GetStringArray("selectedImages") is { Length: > 0 })
        {
            return HostLink.TrackMessage.For(Demo.DemoTrack.EnsureWritten(Demo.DemoPhotos.DefaultFolder()));
        }

        return null;
    }

    public SceneContext Context { get; }

    public Scene Scene { get; }

    public ScreenObjects Objects { get; }

    public FrameLoop Loop { get; }

    public UiEventSystem Ui { get; }

    public ScriptedUser Script { get; }

    public DesktopHostBridge Bridge => _bridge;

    public FrameComposer? Composer => _composer;

    private Matrix3x2 CanvasToFrame(Platform.Ui.Canvas canvas) =>
        _composer?.CanvasToFrame(canvas) ?? (canvas == Objects.ThemeCanvas ? UiGeometry.Local(canvas.SceneObject) : Matrix3x2.Identity);

    private void Wire()
    {
        var input = Context.Input;
        Loop.DeliverInput.Add(() =>
        {
            input.BeginFrame();
            if (_window is not null)
            {
                Context.Screen.Width = _window.Width;
                Context.Screen.Height = _window.Height;
                _window.ReadInput(input);
                if (_window.CloseRequested)
                {
                    _log.Write("window closed");
                    Host.Quit();
                }

                HandleDrops(_window.TakeDroppedFiles());
            }

            Script.Deliver(Scene, Ui);
            Timed("ui", () => Ui.Process(input));
            WatchExport();
        });

        if (_window is null || _composer is null)
        {
            return;
        }

        Loop.Render.Add(() =>
        {
            // A hidden run draws only frames that are recorded or saved, and only the layer unless a screenshot needs the whole frame.
            if (!_options.FixedClock || ScreenshotDue())
            {
                Timed("render", () => _composer.Render());
            }
            else if (Recording.WantsFrames)
            {
                Timed("render", () => _composer.Render(layerOnly: true));
            }
        });
        Loop.EndOfFrame.Add(() => Timed("record", Recording.RaiseEndOfFrame));
        Loop.EndOfFrame.Add(TakeScreenshots);
        Loop.Present.Add(() =>
        {
            _window.LayOut(Objects.MainCamera.Viewport);
            if (!_options.FixedClock)
            {
                Timed("present", () => _window.Present(_composer.FrameTarget));
            }
        });
        if (!_options.FixedClock)
        {
            _window.SetTargetFps(60);
        }
    }

    /// <summary>Photos dropped for a new screen: the launcher builds it anew with them.</summary>
    public IReadOnlyList<string>? RestartWithPhotos { get; private set; }

    /// <summary>
    /// Dropped files: 4 to 10 photos restart the screen with them; one photo onto a status theme
    /// replaces its photo; an audio file becomes the track.
    /// </summary>
    private void HandleDrops(IReadOnlyList<string> files)
    {
        if (files.Count == 0)
        {
            return;
        }

        var photos = files.Where(f => Platform.Graphics.ImageDecoder.TryReadSize(f, out _, out _)).ToList();
        var others = files.Except(photos).ToList();
        if (photos.Count is >= 4 and <= 10)
        {
            _log.Write($"{photos.Count} photos dropped: the screen starts again with them");
            RestartWithPhotos = photos;
            Host.Quit();
            return;
        }

        if (photos.Count == 1 && Objects.Theme.themeType == "status")
        {
            var texture = Platform.Graphics.TextureLoader.LoadSlide(photos[0], 1080, out var error);
            if (texture is null)
            {
                _log.Warning($"the dropped photo could not be opened: {photos[0]}: {error}");
            }
            else
            {
                Objects.ImageStatus.GetComponent<Image>()!.OverrideSprite = Platform.Graphics.Sprite.Whole(texture, new Vector2(0.5f, 0.5f), 100f);
                _log.Write("status photo replaced by " + photos[0]);
            }
        }
        else if (photos.Count > 0)
        {
            _log.Warning($"{photos.Count} photos dropped: drop 4 to 10 photos to make a new video, or one onto a status theme");
        }

        if (others.Count > 0)
        {
            Host.SendMessage("audio", "GetAudioClip", HostLink.TrackMessage.For(others[0]));
        }
    }

    private readonly FrameStats? _stats = Environment.GetEnvironmentVariable("PHOTOREEL_FRAME_STATS") is { Length: > 0 } statsPath ? new FrameStats(statsPath) : null;

    private void Timed(string stage, Action action)
    {
        if (_stats is null)
        {
            action();
        }
        else
        {
            _stats.Time(stage, action);
        }
    }

    private readonly string? _musicMessage;
    private bool _musicSent;
    private bool _exportPressed;
    private double? _musicSettledAt;

    /// <summary>
    /// --export: press save once loading has ended (the photos on screen; the track loaded or
    /// failed, or 1 s without one); a failed export then ends the run at once.
    /// </summary>
    private void WatchExport()
    {
        if (!_options.Export)
        {
            return;
        }

        var now = Context.Time.SceneTimeDouble;
        if (!_exportPressed)
        {
            // The photos load in one frame 0.1 s after the screen opens.
            var photosReady = now >= 0.2;
            var wantsMusic = _musicMessage is not null;
            // Settled once the message is delivered and no load runs: the track loaded or failed, or
            // the message started no load at all.
            if (wantsMusic && _musicSent && !Host.HasPendingMessages && Loads.AllDone)
            {
                _musicSettledAt ??= now;
            }

            var musicReady = wantsMusic ? _musicSettledAt is { } t && now > t : now >= 1.0;
            if (photosReady && musicReady && wantsMusic && Objects.Music.Clip is null)
            {
                // A video without the track the user gave would be a silent surprise: make none.
                _log.Write("the track did not load, so no video is made: " + _musicMessage);
                _exportPressed = true;
                Host.Quit();
                return;
            }

            if (photosReady && musicReady)
            {
                _exportPressed = true;
                ScriptedUser.PressNow(Scene, "save");
            }

            return;
        }

        if (Objects.Recording.FailureReason is not null && !Host.QuitRequested)
        {
            Host.Quit();
        }
    }

    private bool ScreenshotDue() => _screenshots.Count > 0 && _screenshots[0].At <= Context.Time.SceneTimeDouble + 1e-9;

    private void TakeScreenshots()
    {
        while (ScreenshotDue())
        {
            var (_, file) = _screenshots[0];
            _screenshots.RemoveAt(0);
            try
            {
                FrameCapture.SavePng(_composer!.FrameTarget, file);
                _log.Write($"screenshot {file}");
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                _log.Error($"screenshot {file} failed: {ex.Message}");
            }
        }
    }

    /// <summary>Runs frames until the app quits or the scene time passes --quit-after.</summary>
    public int Run()
    {
        var stats = _stats;
        while (!Host.QuitRequested)
        {
            stats?.BeginFrame();
            Loop.RunFrame();
            stats?.EndFrame();
            stats?.NoteMusic(Objects.Music.IsPlaying, Objects.Music.Time);
            if (_options.QuitAfter is { } limit && Context.Time.SceneTimeDouble + 1e-9 >= limit)
            {
                break;
            }

            if (_options.FixedClock && _window is not null && _options.QuitAfter is null && !_options.Export && _screenshots.Count == 0 && _options.Screenshots.Count > 0)
            {
                break; // every screenshot asked for is taken and nothing else keeps a hidden run going
            }
        }

        stats?.Save();

        // Leaving mid-export (back, the window closed, a failure) leaves nothing under the final name.
        if (Objects.Recording.videoRecorder is { } recorder && _bridge.SharedPath is null)
        {
            recorder.Abort();
        }

        Scene.Teardown();
        if (RestartWithPhotos is not null)
        {
            return ExitCodes.Normal;
        }

        if (_options.Export && _bridge.SharedPath is null)
        {
            _log.Error("the program ended before a video was handed on");
            return ExitCodes.ExportNotHandedOn;
        }

        return ExitCodes.Normal;
    }
}
