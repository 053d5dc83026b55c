using PhotoReel.Music;
using PhotoReel.Platform.Audio;
using PhotoReel.Platform.Graphics;
using PhotoReel.Platform.Host;
using PhotoReel.Platform.Scene;
using PhotoReel.Platform.Ui;

namespace PhotoReel.Screen;

/// <summary>
/// The desktop's music picker behind the host's "selectAudio": the desktop's own file dialog
/// where the platform has one, otherwise a list in the window of the audio files in the user's
/// music folder, with a field for any path, web address or file:// address. The choice comes back
/// as the host's GetAudioClip message. The in-window picker stays open until its track has loaded;
/// a load that fails leaves it open (the reason is on the window's message line), and Cancel takes
/// a load still in progress back. The list scrolls (wheel, drag, arrow and page keys) over as many files
/// as the folder has, on a few rows that are filled anew as it moves.
/// </summary>
public sealed class MusicPicker
{
    private const float RowPitch = 80;
    private const float RowHeight = 70;
    private const float ListHeight = 560;
    private static readonly string[] AudioExtensions = { ".mp3", ".m4a", ".aac", ".ogg", ".opus", ".flac", ".wav" };

    private readonly Scene _scene;
    private readonly HostServices _host;
    private readonly IAudioFileDialog? _desktopDialog;
    private readonly SceneObject _panel;
    private readonly ScrollStrip _list;
    private readonly TextField _path;
    private readonly Label _status;
    private readonly Label _count;
    private readonly List<(SceneObject Row, Label Caption)> _rows = new();
    private readonly int[] _rowFile = new int[(int)(ListHeight / RowPitch) + 2];
    private List<string> _files = new();
    private Label? _empty;
    private AudioController? _audio;

    /// <summary>The location the in-window picker handed over and waits for, as the track message carries it.</summary>
    private string? _pending;

    private MusicPicker(Scene scene, HostServices host, SceneObject panel, ScrollStrip list, TextField path, Label status, Label count)
    {
        _scene = scene;
        _host = host;
        _desktopDialog = scene.Context.GetService<IAudioFileDialog>();
        _panel = panel;
        _list = list;
        _path = path;
        _status = status;
        _count = count;
        list.Scrolled += ShowRows;
    }

    public SceneObject Panel => _panel;

    /// <summary>Where the desktop dialog's choice goes, as a track message, on the main thread: by default straight to the track's host message.</summary>
    public Action<string>? TrackChosen { get; set; }

    /// <summary>Builds the in-window picker (hidden) on the overlay canvas.</summary>
    public static MusicPicker Build(Scene scene, SceneObject overlay, HostServices host)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var panel = scene.CreateObject("musicPicker", overlay, active: false);
        panel.Rect = new RectLayout(0, 0, Style.FrameWidth, Style.FrameHeight);
        panel.AddComponent(new Image { Color = new Color(0, 0, 0, 0.65f) });
        var card = Widgets.Panel(scene, "card", panel, new RectLayout(40, 170, Style.FrameWidth - 80, 940), Style.Panel, radius: 28);
        Widgets.Text(scene, "heading", card, new RectLayout(0, 18, Style.FrameWidth - 80, 60), "Choose music", 34, Style.Text, weight: FontWeight.Bold);
        var count = Widgets.Text(scene, "musicCount", card, new RectLayout(Style.FrameWidth - 80 - 24 - 180, 28, 180, 40), string.Empty, 22, Style.TextDim, TextAlignment.Right);
        var list = scene.CreateObject("files", card);
        list.Rect = new RectLayout(24, 90, Style.FrameWidth - 128, ListHeight);
        var strip = list.AddComponent(new ScrollStrip { Vertical = true, WheelStep = RowPitch, KeyStep = RowPitch, Padding = 0 });
        var fieldObject = Widgets.Panel(scene, "musicPath", card, new RectLayout(24, 670, Style.FrameWidth - 128, 76), Style.Tile, radius: 16);
        var field = fieldObject.AddComponent(new TextField { Placeholder = "or type a path or web address", FontSize = 26 });
        var status = Widgets.Text(scene, "musicStatus", card, new RectLayout(28, 756, Style.FrameWidth - 136, 56), string.Empty, 24, Style.TextDim, TextAlignment.Left);
        status.ShortenToFit = true;
        var picker = new MusicPicker(scene, host, panel, strip, field, status, count);
        var cancel = Widgets.Button(scene, "musicCancel", card, new RectLayout(24, 830, 250, 76), "Cancel", Style.Tile);
        var use = Widgets.Button(scene, "musicUse", card, new RectLayout(Style.FrameWidth - 80 - 24 - 250, 830, 250, 76), "Use", Style.Accent);
        cancel.OnClick(picker.Cancel);
        use.OnClick(() => picker.Choose(field.Text));
        panel.AddComponent(new ModalPanel { Card = card, Cancel = () => cancel.Click(), Confirm = () => use.Click() });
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
        _audio = audio;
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
            // The reason is on the message line; the field keeps the focus so the path can be corrected at once.
            _status.Text = string.Empty;
            _path.IsFocused = true;
        }
    }

    /// <summary>Closes the picker; a load it started and still waits for is taken back, so it never replaces the track.</summary>
    private void Cancel()
    {
        if (_pending is not null && _audio?.mp3Path == _pending)
        {
            _scene.Context.GetService<LoadTracker>()?.StopNewest();
        }

        Close();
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
        // The desktop's dialog answers on its own thread; the answer is carried to the main thread.
        if (_desktopDialog?.TryOpen(MusicFolder(), chosen => _scene.Context.MainThread.Post(() => Offer(HostLink.TrackMessage.For(chosen)))) == true)
        {
            return;
        }

        Fill();
        _status.Text = string.Empty;
        _panel.SetActive(true);
        _path.IsFocused = true;
    }

    private void Offer(string message)
    {
        if (TrackChosen is { } chosen)
        {
            chosen(message);
        }
        else
        {
            _host.SendMessage("audio", "GetAudioClip", message);
        }
    }

    private void Choose(string? location)
    {
        if (string.IsNullOrWhiteSpace(location))
        {
            return;
        }

        location = location.Trim();
        if (location.StartsWith("file:", StringComparison.OrdinalIgnoreCase) && Uri.TryCreate(location, UriKind.Absolute, out var uri) && uri.IsFile)
        {
            location = uri.LocalPath; // as a file manager copies a file: file:///home/me/Music/My%20song.mp3
        }

        var message = HostLink.TrackMessage.For(location);

        // The loader reports the location as sent: everything before the mode's '?'.
        _pending = message[..message.LastIndexOf('?')];
        _status.Text = "Loading " + _pending + TextFit.Ellipsis;
        _host.SendMessage("audio", "GetAudioClip", message);
    }

    /// <summary>Lists the music folder's files from the top.</summary>
    private void Fill()
    {
        if (_rows.Count == 0)
        {
            for (var i = 0; i < _rowFile.Length; i++)
            {
                var row = i;
                var b = Widgets.Button(_scene, "musicRow" + (i + 1), _list.SceneObject, new RectLayout(0, i * RowPitch, _list.SceneObject.Rect.Width - 14, RowHeight), string.Empty, Style.Tile, 24);
                b.OnClick(() => Choose(_files[_rowFile[row]]));
                var caption = b.SceneObject.FindChild("caption")!;
                caption.Rect = new RectLayout(16, 0, b.SceneObject.Rect.Width - 32, RowHeight);
                var label = caption.GetComponent<Label>()!;
                label.ShortenToFit = true;
                label.Alignment = TextAlignment.Left;
                _rows.Add((b.SceneObject, label));
            }

            _empty = Widgets.Text(_scene, "empty", _list.SceneObject, new RectLayout(0, 0, _list.SceneObject.Rect.Width, RowHeight), string.Empty, 24, Style.TextDim);
        }

        _files = MusicFiles();
        _list.FixedContentLength = _files.Count == 0 ? 0 : (_files.Count * RowPitch) - (RowPitch - RowHeight);
        _list.Offset = 0;
        ShowRows();
        _empty!.Text = _files.Count == 0 ? "No music found in " + MusicFolder() : string.Empty;
    }

    /// <summary>Puts the files in view on the rows, and says which of how many they are.</summary>
    private void ShowRows()
    {
        var first = (int)(_list.Offset / RowPitch);
        for (var i = 0; i < _rows.Count; i++)
        {
            var index = first + i;
            var (row, caption) = _rows[i];
            _rowFile[i] = index;
            row.SetActive(index < _files.Count);
            row.Rect = row.Rect with { Y = index * RowPitch };
            caption.Text = index < _files.Count ? Path.GetFileName(_files[index]) : string.Empty;
        }

        var shown = (int)((ListHeight + (RowPitch - RowHeight)) / RowPitch);
        var from = Math.Min(_files.Count, (int)MathF.Round(_list.Offset / RowPitch) + 1);
        var to = Math.Min(_files.Count, from + shown - 1);
        _count.Text = _files.Count > shown ? $"{from}–{to} of {_files.Count}" : string.Empty;
    }

    public static string MusicFolder()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_MUSIC_DIR");
        return string.IsNullOrEmpty(xdg) ? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), "Music") : xdg;
    }

    private static List<string> MusicFiles()
    {
        var dir = MusicFolder();
        if (!Directory.Exists(dir))
        {
            return new List<string>();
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
            return new List<string>();
        }
    }
}
