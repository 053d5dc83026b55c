namespace PhotoReel.Platform.Host;

/// <summary>
/// The bridge class's three static methods on a desktop: the music picker, the share step
/// (prints the path and hands the file to the file manager, which shows it inside a desktop
/// session), and back to the main screen.
/// </summary>
public sealed class DesktopHostBridge : IHostBridge
{
    private readonly Scene.Log _log;
    private readonly TextWriter _stdout;
    private readonly bool _noShare;
    private readonly IFileManager? _fileManager;

    public DesktopHostBridge(Scene.Log log, TextWriter stdout, bool noShare, IFileManager? fileManager = null)
    {
        _log = log;
        _stdout = stdout;
        _noShare = noShare;
        _fileManager = fileManager;
    }

    /// <summary>Opens the music picker; answers later with a GetAudioClip message. Null until a picker exists.</summary>
    public Action<string>? MusicPicker { get; set; }

    /// <summary>Where a finished video goes before the share step names it (its final place); by default it stays where it was made.</summary>
    public Func<string, string>? Publish { get; set; }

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
                if (Publish is not null)
                {
                    argument = Publish(argument);
                }

                SharedPath = argument;
                try
                {
                    _stdout.WriteLine("Video saved: " + argument);
                    _stdout.Flush();
                }
                catch (IOException ex)
                {
                    // Standard output on a full disk or a closed pipe: the video is there all the same, and the run ends as it would.
                    _log.Warning($"the video is saved as {argument}, but standard output could not take that line: {ex.Message}");
                }

                if (!_noShare)
                {
                    _fileManager?.ShowFile(argument);
                }

                break;
            case "openMainActivity":
                MainScreenRequested = true;
                break;
            default:
                throw new MissingMethodException("zarvelo.AndroidBridge", method);
        }
    }
}
