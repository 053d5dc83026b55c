using PhotoReel.Music;
using PhotoReel.Platform.Graphics;
using PhotoReel.Platform.Host;
using PhotoReel.Platform.Scene;
using PhotoReel.Platform.Ui;

namespace PhotoReel.Screen;

/// <summary>
/// The desktop's music picker behind the host's "selectAudio": the desktop's own file dialog
/// where the platform has one, otherwise a list in the window of the audio files in the user's
/// music folder, with a field for any path. The choice comes back as the host's GetAudioClip
/// message. The in-window picker stays open until its track has loaded; a load that fails leaves
/// it open with the reason on its status line.
/// </summary>
public sealed class MusicPicker
{
    private static readonly string[] AudioExtensions = { ".mp3", ".m4a", ".aac", ".ogg", ".opus", ".flac", ".wav" };

    private readonly Scene _scene;
    private readonly HostServices _host;
    private readonly IAudioFileDialog? _desktopDialog;
    private readonly SceneObject _panel;
    private readonly SceneObject _list;
    private readonly TextField _path;
    private readonly Label _status;
    private readonly List<(SceneObject Row, Label Caption)> _rows = new();
    private readonly string?[] _files = new string?[7];
    private Label? _empty;

    /// <summary>The location the in-window picker handed over and waits for, as the track message carries it.</summary>
    private string? _pending;

    private MusicPicker(Scene scene, HostServices host, SceneObject panel, SceneObject list, TextField path, Label status)
    {
        _scene = scene;
        _host = host;
        _desktopDialog = scene.Context.GetService<IAudioFileDialog>();
        _panel = panel;
        _list = list;
        _path = path;
        _status = status;
    }

    public SceneObject Panel => _panel;

    /// <summary>Builds the in-window picker (hidden) on the overlay canvas.</summary>
    public static MusicPicker Build(Scene scene, SceneObject overlay, HostServices host)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var panel = scene.CreateObject("musicPicker", overlay, active: false);
        panel.Rect = new RectLayout(0, 0, Style.FrameWidth, Style.FrameHeight);
        panel.AddComponent(new Image { Color = new Color(0, 0, 0, 0.65f) });
        var card = Widgets.Panel(scene, "card", panel, new RectLayout(40, 170, Style.FrameWidth - 80, 940), Style.Panel, radius: 28);
        Widgets.Text(scene, "heading", card, new RectLayout(0, 18, Style.FrameWidth - 80, 60), "Choose music", 34, Style.Text, weight: FontWeight.Bold);
        var list = scene.CreateObject("files", card);
        list.Rect = new RectLayout(24, 90, Style.FrameWidth - 128, 560);
        var fieldObject = Widgets.Panel(scene, "musicPath", card, new RectLayout(24, 670, Style.FrameWidth - 128, 76), Style.Tile, radius: 16);
        var field = fieldObject.AddComponent(new TextField { Placeholder = "or type a path or web address", FontSize = 26 });
        var status = Widgets.Text(scene, "musicStatus", card, new RectLayout(28, 756, Style.FrameWidth - 136, 56), string.Empty, 24, Style.TextDim, TextAlignment.Left);
        status.ShortenToFit = true;
        var picker = new MusicPicker(scene, host, panel, list, field, status);
        var cancel = Widgets.Button(scene, "musicCancel", card, new RectLayout(24, 830, 250, 76), "Cancel", Style.Tile);
        var use = Widgets.Button(scene, "musicUse", card, new RectLayout(Style.FrameWidth - 80 - 24 - 250, 830, 250, 76), "Use", Style.Accent);
        cancel.OnClick(picker.Close);
        use.OnClick(() => picker.Choose(field.Text));
        return picker;
    }

    /// <summary>
    /// Follows the track loads: the picker learns how its own load ended, and the music button
    /// shows the name of each track that loads (shortened to fit).
    /// </summary>
    public void Follow(AudioController audio, Button musicButton)
    {
        ArgumentNullException.ThrowIfNull(audio);
        ArgumentNullException.ThrowIfNull(musicButton);
        var caption = musicButton.SceneObject.FindChild("caption")!;
        caption.Rect = new RectLayout(14, 0, musicButton.SceneObject.Rect.Width - 28, musicButton.SceneObject.Rect.Height);
        var label = caption.GetComponent<Label>()!;
        label.ShortenToFit = true;
        audio.TrackLoadEnded += result =>
        {
            if (result.Loaded)
            {
                // A name needs more letters than the button's word: a size smaller.
                label.Text = result.TrackName;
                label.FontSize = 24;
            }

            OnTrackLoadEnded(result);
        };
    }

    private void OnTrackLoadEnded(TrackLoadResult result)
    {
        if (_pending != result.Location)
        {
            return;
        }

        _pending = null;
        if (result.Loaded)
        {
            Close();
        }
        else
        {
            // The reason is the point of the line: drawn smaller to fit rather than cut, and the
            // field keeps the focus so the path can be corrected at once.
            _status.Color = Style.Error;
            _status.ShortenToFit = false;
            _status.Text = "Could not load it: " + result.Error;
            _path.IsFocused = true;
        }
    }

    private void Close()
    {
        _pending = null;
        _status.Text = string.Empty;
        _panel.SetActive(false);
    }

    /// <summary>Opens the picker: the desktop dialog if there is one, else the in-window list.</summary>
    public void Open()
    {
        // The desktop's dialog answers with the message from its own thread.
        if (_desktopDialog?.TryOpen(MusicFolder(), chosen => _host.SendMessage("audio", "GetAudioClip", HostLink.TrackMessage.For(chosen))) == true)
        {
            return;
        }

        Fill();
        _status.Text = string.Empty;
        _panel.SetActive(true);
        _path.IsFocused = true;
    }

    private void Choose(string? location)
    {
        if (string.IsNullOrWhiteSpace(location))
        {
            return;
        }

        var message = HostLink.TrackMessage.For(location.Trim());

        // The loader reports the location as sent: everything before the mode's '?'.
        _pending = message[..message.LastIndexOf('?')];
        _status.Color = Style.TextDim;
        _status.ShortenToFit = true;
        _status.Text = "Loading " + _pending + TextFit.Ellipsis;
        _host.SendMessage("audio", "GetAudioClip", message);
    }

    /// <summary>Shows the first files of the music folder on the picker's seven rows.</summary>
    private void Fill()
    {
        if (_rows.Count == 0)
        {
            for (var i = 0; i < _files.Length; i++)
            {
                var index = i;
                var b = Widgets.Button(_scene, "musicFile" + (i + 1), _list, new RectLayout(0, i * 80, _list.Rect.Width, 70), string.Empty, Style.Tile, 24);
                b.OnClick(() => Choose(_files[index]));
                _rows.Add((b.SceneObject, b.SceneObject.FindChild("caption")!.GetComponent<Label>()!));
            }

            _empty = Widgets.Text(_scene, "empty", _list, new RectLayout(0, 0, _list.Rect.Width, 70), string.Empty, 24, Style.TextDim);
        }

        var files = MusicFiles().Take(_files.Length).ToList();
        for (var i = 0; i < _files.Length; i++)
        {
            _files[i] = i < files.Count ? files[i] : null;
            _rows[i].Row.SetActive(i < files.Count);
            _rows[i].Caption.Text = i < files.Count ? Path.GetFileName(files[i]) : string.Empty;
        }

        _empty!.Text = files.Count == 0 ? "No music found in " + MusicFolder() : string.Empty;
    }

    public static string MusicFolder()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_MUSIC_DIR");
        return string.IsNullOrEmpty(xdg) ? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), "Music") : xdg;
    }

    private static IEnumerable<string> MusicFiles()
    {
        var dir = MusicFolder();
        if (!Directory.Exists(dir))
        {
            return Array.Empty<string>();
        }

        try
        {
            return Directory.EnumerateFiles(dir, "*", new EnumerationOptions { RecurseSubdirectories = true, MaxRecursionDepth = 2, IgnoreInaccessible = true })
                .Where(f => AudioExtensions.Contains(Path.GetExtension(f).ToLowerInvariant()))
                .OrderBy(f => f, StringComparer.OrdinalIgnoreCase)
                .ToList();
        }
        catch (IOException)
        {
            return Array.Empty<string>();
        }
    }
}
