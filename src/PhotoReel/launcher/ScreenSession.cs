using System.Diagnostics;
using System.Numerics;
using PhotoReel.Desktop;
using PhotoReel.Platform.Audio;
using PhotoReel.Platform.Host;
using PhotoReel.Platform.Scene;
using PhotoReel.Platform.Ui;
using PhotoReel.Screen;

namespace PhotoReel.Launcher;

/// <summary>
/// One run of the screen in the program: its composition, plus what only the program has (the
/// window, dropped files, screenshots, the launcher's script and the --export watch).
/// </summary>
public sealed class ScreenSession
{
    private const double PreviewInterval = 1.0 / 15;

    private readonly LaunchOptions _options;
    private readonly Log _log;
    private readonly DesktopHostBridge _bridge;
    private readonly DesktopWindow? _window;
    private readonly List<(double At, string File)> _screenshots;
    private readonly string? _musicMessage;
    private bool _musicSent;
    private readonly Stopwatch _wall = Stopwatch.StartNew();
    private readonly ExportProgressPrinter? _progress;
    private bool _exportPressed;
    private double? _musicSettledAt;
    private bool _presentThisFrame;
    private double _lastPresent = double.NegativeInfinity;
    private int _targetFps;

    /// <param name="progress">Where an export reports its progress and its summary (standard error), if anywhere.</param>
    /// <param name="trackMessage">The track a restart carries over (<see cref="LoadedTrackMessage"/> of the screen before), in place of --music.</param>
    public ScreenSession(LaunchOptions options, HostBundle extras, Log log, TextWriter stdout, DesktopWindow? window, AudioOutput audioOutput, TestHooks hooks, ExportProgressPrinter? progress = null, string? trackMessage = null)
    {
        ArgumentNullException.ThrowIfNull(options);
        _options = options;
        _progress = progress;
        _log = log;
        _window = window;
        _bridge = new DesktopHostBridge(log, stdout, options.NoShare, new XdgFileManager(log));
        Composition = new ScreenComposition(new ScreenSetup
        {
            Log = log,
            Extras = extras,
            Bridge = _bridge,
            Clock = options.FixedClock ? new ManualClock() : new RealClock(),
            AudioOutput = audioOutput,
            StorageRoot = options.StorageRoot ?? Environment.GetFolderPath(Environment.SpecialFolder.UserProfile),
            Hooks = hooks,
            Window = window,
            AudioFileDialog = new DesktopAudioFileDialog(),
        });
        Objects.SlideMotion.Framing = options.Framing;
        Objects.TransitionBeats.Enabled = options.BeatSync;
        Objects.BeatCutsShown();
        var script = Composition.Script;
        foreach (var (name, at) in options.Presses)
        {
            script.Press(name, at);
        }

        foreach (var (text, at) in options.Keys)
        {
            script.TypeText(text, at);
        }

        foreach (var (name, value, at) in options.Sets)
        {
            script.SetSlider(name, value, at);
        }

        _musicMessage = trackMessage ?? MusicMessage(options, extras);
        Objects.Audio.TrackLoadEnded += result =>
        {
            if (result.Loaded)
            {
                LoadedTrackMessage = HostLink.TrackMessage.WithKind(result.Location);
            }
        };
        if (_musicMessage is { } music)
        {
            script.At(0, _ =>
            {
                Host.SendMessage("audio", "GetAudioClip", music);
                _musicSent = true;
            });
        }

        foreach (var (obj, method, arg) in options.Messages)
        {
            script.At(0, _ => Host.SendMessage(obj, method, arg));
        }

        _bridge.MusicPicker = _ => Objects.MusicPicker.Open();
        if (window is not null && hooks.Resize is { } resize)
        {
            script.At(resize.At, _ => window.SetSize(resize.Width, resize.Height));
        }

        _screenshots = options.Screenshots.OrderBy(s => s.Seconds).ToList();
        Wire();
    }

    public ScreenComposition Composition { get; }

    public HostServices Host => Composition.Host;

    public ScreenObjects Objects => Composition.Objects;

    public DesktopHostBridge Bridge => _bridge;

    /// <summary>Photos dropped for a new screen: the launcher builds it anew with them.</summary>
    public IReadOnlyList<string>? RestartWithPhotos { get; private set; }

    /// <summary>
    /// The track message of the last track that loaded (from --music, the picker or a drop), so a
    /// screen started again with dropped photos keeps the track the user chose last.
    /// </summary>
    public string? LoadedTrackMessage { get; private set; }

    private SceneContext Context => Composition.Context;

    private FrameComposer? Composer => Composition.Composer;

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

    private void Wire()
    {
        var loop = Composition.Loop;
        Composition.ReadInput = input =>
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
        };
        loop.DeliverInput.Add(WatchExport);

        if (_window is null || Composer is not { } composer)
        {
            return;
        }

        loop.Render.Add(() =>
        {
            _presentThisFrame = !_options.FixedClock && PreviewDue();
            // A hidden run, or an export between two previews, draws only frames that are recorded
            // or saved, and only the layer unless the window or a screenshot needs the whole frame.
            if (_presentThisFrame || ScreenshotDue())
            {
                Composition.Timed("render", () => composer.Render());
            }
            else if (Composition.Recording.WantsFrames)
            {
                Composition.Timed("render", () => composer.Render(layerOnly: true));
            }
        });
        loop.EndOfFrame.Add(TakeScreenshots);
        loop.Present.Add(() =>
        {
            _window.LayOut(Objects.MainCamera.Viewport);
            if (_presentThisFrame)
            {
                // Live, the window keeps 60 frames a second; an export makes its frames as fast as it can.
                SetTargetFps(Composition.RendersExport ? 0 : 60);
                Composition.Timed("present", () => _window.Present(composer.FrameTarget));
                _lastPresent = _wall.Elapsed.TotalSeconds;
            }
        });
    }

    /// <summary>
    /// Live, every frame is shown. While an export renders, about 15 previews a second show it
    /// going: enough to watch the frames and the progress, and cheap, since drawing and showing
    /// the whole window costs about 11 ms under Xvfb, half again a recorded frame's work.
    /// </summary>
    private bool PreviewDue() =>
        !Composition.RendersExport || _wall.Elapsed.TotalSeconds - _lastPresent >= PreviewInterval;

    private void SetTargetFps(int fps)
    {
        if (fps != _targetFps)
        {
            _targetFps = fps;
            _window!.SetTargetFps(fps);
        }
    }

    /// <summary>
    /// Dropped files: 4 to 10 photos restart the screen with them; one photo onto a status theme
    /// replaces its photo; an audio file becomes the track.
    /// </summary>
    internal void HandleDrops(IReadOnlyList<string> files)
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

    /// <summary>
    /// --export: press save once loading has ended (the photos on screen; the track loaded or
    /// failed, or 1 s without one); a failed export then ends the run at once.
    /// </summary>
    private void WatchExport()
    {
        // A failed export ends a hidden run, where nobody sees the failure or can leave (exit 3).
        if (Objects.Recording.FailureReason is not null && !Host.QuitRequested && (_options.Export || _options.FixedClock))
        {
            Host.Quit();
        }

        if (_progress is not null)
        {
            var recording = Objects.Recording;
            var wall = Composition.Recording.WallSeconds();
            _progress.Update(recording.Progress(wall), recording.isRecordingStarted, recording.FailureReason is not null, wall);
        }

        if (!_options.Export || _exportPressed)
        {
            return;
        }

        var now = Context.Time.SceneTimeDouble;
        // The photos load in one frame 0.1 s after the screen opens.
        var photosReady = now >= 0.2;
        var wantsMusic = _musicMessage is not null;
        // Settled once the message is delivered and no load runs: the track loaded or failed, or
        // the message started no load at all.
        if (wantsMusic && _musicSent && !Host.HasPendingMessages && Composition.Loads.AllDone)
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
            ScriptedUser.PressNow(Composition.Scene, "save");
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
                FrameCapture.SavePng(Composer!.FrameTarget, file);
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
        var stats = Composition.Stats;
        var exportAhead = _options.Export || _options.Presses.Any(p => p.Name == "save");
        while (!Host.QuitRequested)
        {
            stats?.BeginFrame();
            Composition.Loop.RunFrame();
            stats?.EndFrame();
            stats?.NoteMusic(Objects.Music.IsPlaying, Objects.Music.Time);
            if (_options.QuitAfter is { } limit && Context.Time.SceneTimeDouble + 1e-9 >= limit)
            {
                break;
            }

            if (_options.FixedClock && _window is not null && _options.QuitAfter is null && !exportAhead && _screenshots.Count == 0 && _options.Screenshots.Count > 0)
            {
                break; // every screenshot asked for is taken and no export keeps a hidden run going
            }
        }

        stats?.Save();
        _progress?.EndLine();

        // Leaving mid-export (back, the window closed, a failure) leaves nothing under the final name.
        if (Objects.Recording.videoRecorder is { } recorder && _bridge.SharedPath is null)
        {
            recorder.Abort();
        }

        Composition.Scene.Teardown();
        if (RestartWithPhotos is not null)
        {
            return ExitCodes.Normal;
        }

        // A hidden run that began an export, by --export or a scripted save, ends in a video or in exit 3.
        var exportExpected = _options.Export || (_options.FixedClock && Composition.Recording.ExportBegun);
        if (exportExpected && _bridge.SharedPath is null)
        {
            _log.Error("the program ended before a video was handed on");
            return ExitCodes.ExportNotHandedOn;
        }

        return ExitCodes.Normal;
    }
}
