/*
 * Lets the user pick an audio file by running an external dialog program and reading the path it
 * prints. TryOpen calls Find on the caller's thread, then starts a background thread on which Run
 * waits for the dialog to close. A true result only means that thread was started: a cancelled
 * dialog ends without a callback.
 */
using System.Diagnostics;
using PhotoReel.Platform.Host;

namespace PhotoReel.Desktop;

/// <summary>The desktop's file dialog for a track: zenity or kdialog, whichever is installed, inside a desktop.</summary>
public sealed class DesktopAudioFileDialog : IAudioFileDialog
{
    private const string Patterns = "*.mp3 *.m4a *.aac *.ogg *.opus *.flac *.wav";

    public bool TryOpen(string startFolder, Action<string> chosen)
    {
        ArgumentNullException.ThrowIfNull(chosen);
        if (Find(startFolder) is not { } dialog)
        {
            return false;
        }

        // The dialog blocks its own thread, not the frame.
        var thread = new Thread(() =>
        {
            var path = Run(dialog);
            if (!string.IsNullOrWhiteSpace(path))
            {
                // Runs on the dialog's thread, so the callback must do its own hand-over to the
                // frame's thread. Trim drops the newline printed after the path.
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

        foreach (var (program, args) in new[]
        {
            ("zenity", new[] { "--file-selection", "--title=Choose music", "--file-filter=Audio | " + Patterns }),
            ("kdialog", new[] { "--getopenfilename", startFolder, Patterns }),
        })
        {
            if (DesktopSession.IsInstalled(program))
            {
                return (program, args);
            }
        }

        return null;
    }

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
