using System.Diagnostics;
using PhotoReel.Platform.Graphics;
using PhotoReel.Platform.Host;
using PhotoReel.Platform.Scene;
using PhotoReel.Platform.Ui;

namespace PhotoReel.Screen;

/// <summary>
/// The desktop's music picker behind the host's "selectAudio": the desktop's own file dialog
/// where one is installed and a desktop session runs, otherwise a list in the window of the audio
/// files in the user's music folder, with a field for any path. The choice comes back as the
/// host's GetAudioClip message.
/// </summary>
public sealed class MusicPicker
{
    private static readonly string[] AudioExtensions = { ".mp3", ".m4a", ".aac", ".ogg", ".opus", ".flac", ".wav" };

    private readonly Scene _scene;
    private readonly HostServices _host;
    private readonly SceneObject _panel;
    private readonly SceneObject _list;
    private readonly TextField _path;
    private readonly List<(SceneObject Row, Label Caption)> _rows = new();
    private readonly string?[] _files = new string?[7];
    private Label? _empty;

    private MusicPicker(Scene scene, HostServices host, SceneObject panel, SceneObject list, TextField path)
    {
        _scene = scene;
        _host = host;
        _panel = panel;
        _list = list;
        _path = path;
    }

    public SceneObject Panel => _panel;

    /// <summary>Builds the in-window picker (hidden) on the overlay canvas.</summary>
    public static MusicPicker Build(Scene scene, SceneObject overlay, HostServices host)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var panel = scene.CreateObject("musicPicker", overlay, active: false);
        panel.Rect = new RectLayout(0, 0, Style.FrameWidth, Style.FrameHeight);
        panel.AddComponent(new Image { Color = new Color(0, 0, 0, 0.65f) });
        var card = Widgets.Panel(scene, "card", panel, new RectLayout(40, 200, Style.FrameWidth - 80, 880), Style.Panel, radius: 28);
        Widgets.Text(scene, "heading", card, new RectLayout(0, 18, Style.FrameWidth - 80, 60), "Choose music", 34, Style.Text, weight: FontWeight.Bold);
        var list = scene.CreateObject("files", card);
        list.Rect = new RectLayout(24, 90, Style.FrameWidth - 128, 560);
        var fieldObject = Widgets.Panel(scene, "musicPath", card, new RectLayout(24, 670, Style.FrameWidth - 128, 76), Style.Tile, radius: 16);
        var field = fieldObject.AddComponent(new TextField { Placeholder = "or type a path or web address", FontSize = 26 });
        var picker = new MusicPicker(scene, host, panel, list, field);
        var cancel = Widgets.Button(scene, "musicCancel", card, new RectLayout(24, 770, 250, 76), "Cancel", Style.Tile);
        var use = Widgets.Button(scene, "musicUse", card, new RectLayout(Style.FrameWidth - 80 - 24 - 250, 770, 250, 76), "Use", Style.Accent);
        cancel.OnClick(() => panel.SetActive(false));
        use.OnClick(() => picker.Choose(field.Text));
        return picker;
    }

    /// <summary>Opens the picker: the desktop dialog if there is one, else the in-window list.</summary>
    public void Open()
    {
        if (DesktopDialog() is { } dialog)
        {
            // The dialog blocks its own thread, not the frame; the answer comes back as a message.
            var thread = new Thread(() =>
            {
                var chosen = RunDialog(dialog);
                if (!string.IsNullOrWhiteSpace(chosen))
                {
                    _host.SendMessage("audio", "GetAudioClip", HostLink.TrackMessage.For(chosen.Trim()));
                }
            }) { IsBackground = true, Name = "music dialog" };
            thread.Start();
            return;
        }

        Fill();
        _panel.SetActive(true);
    }

    private void Choose(string? location)
    {
        if (string.IsNullOrWhiteSpace(location))
        {
            return;
        }

        _host.SendMessage("audio", "GetAudioClip", HostLink.TrackMessage.For(location.Trim()));
        _panel.SetActive(false);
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

    private static (string Program, string[] Args)? DesktopDialog()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("XDG_CURRENT_DESKTOP")))
        {
            return null;
        }

        foreach (var (program, args) in new[]
        {
            ("zenity", new[] { "--file-selection", "--title=Choose music", "--file-filter=Audio | *.mp3 *.m4a *.aac *.ogg *.opus *.flac *.wav" }),
            ("kdialog", new[] { "--getopenfilename", MusicFolder(), "*.mp3 *.m4a *.aac *.ogg *.opus *.flac *.wav" }),
        })
        {
            var found = (Environment.GetEnvironmentVariable("PATH") ?? string.Empty).Split(':').Any(d => File.Exists(Path.Combine(d, program)));
            if (found)
            {
                return (program, args);
            }
        }

        return null;
    }

    private static string? RunDialog((string Program, string[] Args) dialog)
    {
        try
        {
            var start = new ProcessStartInfo(dialog.Program) { RedirectStandardOutput = true, UseShellExecute = false };
            foreach (var a in dialog.Args)
            {
                start.ArgumentList.Add(a);
            }

            using var p = Process.Start(start)!;
            var output = p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            return p.ExitCode == 0 ? output : null;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return null;
        }
    }
}
