using System.Diagnostics;
using PhotoReel.Platform.Host;
using PhotoReel.Platform.Scene;

namespace PhotoReel.Desktop;

/// <summary>Shows a saved file's folder with xdg-open, inside a desktop session only.</summary>
public sealed class XdgFileManager : IFileManager
{
    private readonly Log _log;

    public XdgFileManager(Log log) => _log = log;

    public void ShowFile(string path)
    {
        if (!DesktopSession.IsRunning)
        {
            return;
        }

        var folder = Path.GetDirectoryName(path);
        if (string.IsNullOrEmpty(folder) || !Directory.Exists(folder))
        {
            return;
        }

        try
        {
            using var p = Process.Start(StartInfo(folder));
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            _log.Warning("could not open the file manager: " + ex.Message);
        }
    }

    /// <summary>An argument list, never a shell string: the path cannot change what runs.</summary>
    internal static ProcessStartInfo StartInfo(string folder)
    {
        var start = new ProcessStartInfo("xdg-open") { UseShellExecute = false };
        start.ArgumentList.Add(folder);
        return start;
    }
}
