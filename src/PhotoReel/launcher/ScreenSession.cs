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
    private readonly LaunchOptions _options;
    private readonly Log _log;
    private readonly DesktopHostBridge _bridge;
    private readonly DesktopWindow? _window;
    private readonly List<(double At, string File)> _screenshots;
    private readonly string? _musicMessage;
    private bool _exportPressed;
    private double? _musicSettledAt;

    public ScreenSession(LaunchOptions options, HostBundle extras, Log log, TextWriter stdout, DesktopWindow? window, AudioOutput audioOutput, TestHooks hooks)
    {
        ArgumentNullException.ThrowIfNull(options);
        _options = options;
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
        Composition.Objects.TransitionBeats.Enabled = options.BeatSync;
        Composition.Objects.BeatCutsShown();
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

        _musicMessage = MusicMessage(options, extras);
        if (_musicMessage is { } music)
        {
            script.At(0, _ => Host.SendMessage("audio", "GetAudioClip", music));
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

    private SceneContext Context => Composition.Context;

    private FrameComposer? Composer => Composition.Composer;

    /// <summary>The track the launcher hands over: --music, or the demo track with the demo photos.</summary>
    private static string? MusicMessage(LaunchOptions options, HostBundle extras)
    {
        if (options.Music is { } music)
        {
            var online = music.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || music.StartsWith("https://", StringComparison.OrdinalIgnoreCase);
            return online ? music + "?online" : Path.GetFullPath(music) + "?offline";
        }

        if (options.Photos.Count == 0 && options.LaunchFile is null && extras.GetStringArray("selectedImages") is { Length: > 0 })
        {
            return Demo.DemoTrack.EnsureWritten(Demo.DemoPhotos.DefaultFolder()) + "?offline";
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
            // A hidden run draws only frames that are recorded or saved, and only the layer unless a screenshot needs the whole frame.
            if (!_options.FixedClock || ScreenshotDue())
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
            if (!_options.FixedClock)
            {
                Composition.Timed("present", () => _window.Present(composer.FrameTarget));
            }
        });
        if (!_options.FixedClock)
        {
            _window.SetTargetFps(60);
        }
    }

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
            Host.SendMessage("audio", "GetAudioClip", others[0] + "?offline");
        }
    }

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
            if (wantsMusic && Composition.Loads.AllDone && Objects.Audio.mp3Path.Length > 0)
            {
                _musicSettledAt ??= now;
            }

            var musicReady = wantsMusic ? _musicSettledAt is { } t && now > t : now >= 1.0;
            if (photosReady && musicReady)
            {
                _exportPressed = true;
                ScriptedUser.PressNow(Composition.Scene, "save");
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

        Composition.Scene.Teardown();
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
