using System.Diagnostics;

namespace PhotoReel.Platform.Host;

/// <summary>
/// The bridge class's three static methods on a desktop: the music picker, the share step
/// (prints the path, and inside a desktop session shows the file), and back to the main screen.
/// </summary>
public sealed class DesktopHostBridge : IHostBridge
{
    private readonly Scene.Log _log;
    private readonly TextWriter _stdout;
    private readonly bool _noShare;

    public DesktopHostBridge(Scene.Log log, TextWriter stdout, bool noShare)
    {
        _log = log;
        _stdout = stdout;
        _noShare = noShare;
    }

    /// <summary>Opens the music picker; answers later with a GetAudioClip message. Null until a picker exists.</summary>
    public Action<string>? MusicPicker { get; set; }

    /// <summary>The path handed to the share step, once it was called.</summary>
    public string? SharedPath { get; private set; }

    public bool MainScreenRequested { get; private set; }

    public void Invoke(string method, HostActivity activity, string argument)
    {
        switch (method)
        {
            case "selectAudio":
                if (MusicPicker is null)
                {
                    _log.Warning("the music picker is not available yet");
                }
                else
                {
                    MusicPicker(argument);
                }

                break;
            case "openShareActivity":
                SharedPath = argument;
                _stdout.WriteLine("Video saved: " + argument);
                _stdout.Flush();
                if (!_noShare && IsDesktopSession())
                {
                    ShowInFileManager(argument);
                }

                break;
            case "openMainActivity":
                MainScreenRequested = true;
                break;
            default:
                throw new MissingMethodException("zarvelo.AndroidBridge", method);
        }
    }

    private static bool IsDesktopSession() =>
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("XDG_CURRENT_DESKTOP"))
        && (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")));

    private void ShowInFileManager(string path)
    {
        var folder = Path.GetDirectoryName(path);
        if (string.IsNullOrEmpty(folder) || !Directory.Exists(folder))
        {
            return;
        }

        try
        {
            // An argument list, never a shell string: the path cannot change what runs.
            var start = new ProcessStartInfo("xdg-open") { UseShellExecute = false };
            start.ArgumentList.Add(folder);
            using var p = Process.Start(start);
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            _log.Warning("could not open the file manager: " + ex.Message);
        }
    }
}
