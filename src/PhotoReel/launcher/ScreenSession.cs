using PhotoReel.Desktop;
using PhotoReel.Edit;
using PhotoReel.Platform.Audio;
using PhotoReel.Platform.Host;
using PhotoReel.Platform.Scene;
using PhotoReel.Platform.Ui;
using PhotoReel.Screen;

namespace PhotoReel.Launcher;

/// <summary>
/// One run of the screen in the program: the command line made into a screen through the
/// composition, the frames run until it ends, and the exit code. Drops, the --export watch and
/// the way out are classes of their own.
/// </summary>
public sealed class ScreenSession
{
    private readonly LaunchOptions _options;
    private readonly DesktopHostBridge _bridge;
    private readonly bool _framesOffScreen;
    private readonly ExportProgressPrinter? _progress;

    /// <param name="progress">Where an export reports its progress and its summary (standard error), if anywhere.</param>
    /// <param name="carried">
    /// A restart's edit (<see cref="RestartEdit"/> of the screen before): its track in place of
    /// --music, the rest laid onto this screen on its first frame, and the edit this screen is
    /// measured against for unsaved work.
    /// </param>
    /// <param name="photosOpened">The photos the launch checks opened.</param>
    /// <param name="edit">The edit laid onto this screen before its first frame, where it is kept as it changes, and the one offered back.</param>
    public ScreenSession(LaunchOptions options, HostBundle extras, Log log, TextWriter stdout, IScreenWindow? window, AudioOutput audioOutput, TestHooks hooks, ExportProgressPrinter? progress = null, CarriedEdit? carried = null, IReadOnlyList<string>? photosOpened = null, SessionEdit? edit = null)
    {
        ArgumentNullException.ThrowIfNull(options);
        _options = options;
        _progress = progress;
        _framesOffScreen = options.FixedClock && window is not null;
        _bridge = new DesktopHostBridge(log, stdout, options.NoShare, new XdgFileManager(log));
        var musicMessage = carried?.Edit.Track ?? MusicMessage(options, extras);
        _startTrack = musicMessage;
        var script = new ScriptedUser();
        var watch = new ExportWatch(options, musicMessage, progress);
        LaunchScript.Fill(script, options, musicMessage, watch.MusicSent);
        Composition = new ScreenComposition(TestHookSetup.Apply(new ScreenSetup
        {
            Log = log,
            Extras = extras,
            Bridge = _bridge,
            Clock = options.FixedClock ? new ManualClock() : new RealClock(),
            AudioOutput = audioOutput,
            StorageRoot = options.StorageRoot ?? HomeFolder.Path,
            Window = window,
            AudioFileDialog = new DesktopAudioFileDialog(),
            Script = script,
            PhotosOpenedAtLaunch = photosOpened,
        }, hooks));
        Objects.SlideMotion.Framing = options.Framing;
        Objects.TransitionBeats.Requested = options.BeatSync;
        Objects.MusicSpan.Requested = options.MusicStart;
        Objects.BeatCutsShown();
        Objects.Audio.TrackLoadEnded += result =>
        {
            if (result.Loaded)
            {
                LoadedTrackMessage = HostLink.TrackMessage.WithKind(result.Location);
            }
        };
        _bridge.MusicPicker = _ => Objects.MusicPicker.Open();
        if (options.OutputPath is { } output)
        {
            _bridge.Publish = made => VideoOutput.MoveTo(made, output, log);
        }

        Edits = new SessionEdits(Composition, edit ?? SessionEdit.None, EditLaunch.FromLaunch(options, extras), () => TrackLocation(musicMessage));
        foreach (var (at, file) in options.Screenshots)
        {
            Composition.Screenshots.Add(at, file);
        }

        Objects.Guard.UnsavedEdits = () => HasUnsavedEdits;
        Drops = new DroppedFiles(Composition);
        Composition.FilesDropped += Drops.Handle;
        Composition.Loop.DeliverInput.Add(() => watch.Watch(Composition));

        // On the first frame, once the screen's own opening calls have run: the edit a restart
        // carries is laid on, and the edit that counts as unchanged is taken.
        Composition.Scene.CreateObject("edit").AddComponent(new ScreenOpening(() =>
        {
            carried?.Edit.ApplyTo(Objects);
            if (carried?.Message is { } said)
            {
                Objects.Message.Show(said);
            }

            Unchanged = carried?.Unchanged ?? Edit;
        }));
    }

    private readonly string? _startTrack;

    /// <summary>What the user has made of the screen now.</summary>
    public ScreenEdit Edit => ScreenEdit.Of(Objects, LoadedTrackMessage ?? _startTrack);

    /// <summary>The edit as the program was started (before the first frame: the one now).</summary>
    public ScreenEdit? Unchanged { get; private set; }

    /// <summary>Whether the user changed anything since the program started that no video holds yet.</summary>
    public bool HasUnsavedEdits => Objects.Recording.SavedPath is null && Unchanged is { } start && !Edit.Equals(start);

    /// <summary>
    /// What a screen started again with the dropped photos takes over: this one's edit with the
    /// drop's photos (and its track, whose music start is then found anew as the launch asked).
    /// </summary>
    public CarriedEdit? RestartEdit => Drops.RestartWithPhotos is { } photos
        ? new CarriedEdit(
            Drops.RestartWithTrack is { } track ? Edit with { Photos = photos, Track = track, MusicStart = _options.MusicStart } : Edit with { Photos = photos },
            Unchanged ?? Edit,
            Drops.RestartMessage)
        : null;

    public ScreenComposition Composition { get; }

    public ScreenObjects Objects => Composition.Objects;

    public DesktopHostBridge Bridge => _bridge;

    public DroppedFiles Drops { get; }

    /// <summary>Photos dropped for a new screen: the launcher builds it anew with them.</summary>
    public IReadOnlyList<string>? RestartWithPhotos => Drops.RestartWithPhotos;

    /// <summary>The edit on this screen: laid on, kept as it changes, offered back.</summary>
    public SessionEdits Edits { get; }

    /// <summary>The track the screen plays (or will): the last that loaded, else the one it was started with; null for none.</summary>
    private string? TrackLocation(string? startMessage) =>
        (LoadedTrackMessage ?? startMessage) is { } message ? HostLink.TrackMessage.Unescape(message[..message.LastIndexOf('?')]) : null;

    /// <summary>The track message of the last track that loaded (from --music, the picker or a drop).</summary>
    public string? LoadedTrackMessage { get; private set; }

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

    /// <summary>Runs frames until the app quits or the scene time passes --quit-after.</summary>
    public int Run()
    {
        var stats = Composition.Stats;
        var host = Composition.Host;
        var time = Composition.Context.Time;
        var exportAhead = _options.Export || _options.Presses.Any(p => p.Name == "save");
        while (!host.QuitRequested)
        {
            stats?.BeginFrame();
            Composition.Loop.RunFrame();
            stats?.EndFrame();
            stats?.NoteMusic(Objects.Music.IsPlaying, Objects.Music.Time);
            if (_options.QuitAfter is { } limit && time.SceneTimeDouble + 1e-9 >= limit)
            {
                break;
            }

            if (_framesOffScreen && _options.QuitAfter is null && !exportAhead && Composition.Screenshots.Pending == 0 && _options.Screenshots.Count > 0)
            {
                break; // every screenshot asked for is taken and no export keeps a hidden run going
            }
        }

        stats?.Save();
        _progress?.EndLine();
        return SessionExit.Leave(Composition, _options, _bridge, restarting: RestartWithPhotos is not null);
    }
}
