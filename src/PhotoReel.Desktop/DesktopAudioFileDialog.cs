using System.Diagnostics;
using PhotoReel.Platform.Host;

namespace PhotoReel.Desktop;

/// <summary>
/// The desktop's file dialog for a track: zenity or kdialog, whichever is installed, inside a
/// desktop; it opens in the folder it is given, and only one is open at a time.
/// </summary>
public sealed class DesktopAudioFileDialog : IAudioFileDialog
{
    private const string Patterns = "*.mp3 *.m4a *.aac *.ogg *.opus *.flac *.wav";
    private readonly Func<string, (string Program, string[] Args)?> _find;
    private int _open;

    public DesktopAudioFileDialog()
        : this(Find)
    {
    }

    /// <param name="find">The dialog program and its arguments for a start folder, or null when there is none.</param>
    internal DesktopAudioFileDialog(Func<string, (string Program, string[] Args)?> find) => _find = find;

    public bool TryOpen(string startFolder, Action<string> chosen)
    {
        ArgumentNullException.ThrowIfNull(chosen);
        if (_find(startFolder) is not { } dialog)
        {
            return false;
        }

        if (Interlocked.Exchange(ref _open, 1) == 1)
        {
            return true; // the dialog already open answers; a second would only hide behind it
        }

        // The dialog blocks its own thread, not the frame.
        var thread = new Thread(() =>
        {
            string? path;
            try
            {
                path = Run(dialog);
            }
            finally
            {
                Volatile.Write(ref _open, 0);
            }

            if (!string.IsNullOrWhiteSpace(path))
            {
                chosen(path.Trim());
            }
        }) { IsBackground = true, Name = "music dialog" };
        thread.Start();
        return true;
    }

    /// <summary>The dialog program and its arguments, or null without a desktop or without either program.</summary>
    internal static (string Program, string[] Args)? Find(string startFolder)
    {
        if (!DesktopSession.HasDesktop)
        {
            return null;
        }

        foreach (var program in new[] { "zenity", "kdialog" })
        {
            if (DesktopSession.IsInstalled(program))
            {
                return (program, Arguments(program, startFolder));
            }
        }

        return null;
    }

    internal static string[] Arguments(string program, string startFolder) => program == "zenity"
        ? new[] { "--file-selection", "--title=Choose music", "--filename=" + Path.TrimEndingDirectorySeparator(startFolder) + "/", "--file-filter=Audio | " + Patterns }
        : new[] { "--getopenfilename", startFolder, Patterns };

    private static string? Run((string Program, string[] Args) dialog)
    {
        try
        {
            var start = new ProcessStartInfo(dialog.Program) { RedirectStandardOutput = true, UseShellExecute = false };
            foreach (var a in dialog.Args)
            {
                // Passed as separate arguments without a shell, so the spaces and the | in the
                // filter need no quoting.
                start.ArgumentList.Add(a);
            }

            using var p = Process.Start(start)!;
            // Read before waiting: a child blocked on a full pipe would never exit.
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
