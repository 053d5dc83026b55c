using PhotoReel.Platform.Scene;
using PhotoReel.Platform.Ui;

namespace PhotoReel.Export;

/// <summary>
/// Shows the export's progress on the rendering screen: seconds rendered of the total, a bar and
/// the time left; "Finishing" while the encoder completes the file; "Saved" with the file's name
/// and folder once it is complete and checked; or why it failed.
/// </summary>
public class RenderingProgress : Behaviour
{
    public Label? status;
    public Label? detail;
    public SceneObject? bar;
    public float barWidth;

    protected override void OnFrame()
    {
        var recording = RecordingController.Instance;
        if (recording is null || status is null || bar is null)
        {
            return;
        }

        var progress = recording.Progress(Context.GetService<ExportClock>()?.WallSeconds() ?? 0);
        if (recording.FailureReason is { } reason)
        {
            Show("Export failed: " + reason, "Nothing was saved. \u00D7 leaves.", 0);
        }
        else if (recording.SavedPath is { } saved)
        {
            Show("Saved " + Path.GetFileName(saved), "in " + Folder(saved), 1);
        }
        else if (progress is not { } p)
        {
            Show("Getting ready\u2026", string.Empty, 0);
        }
        else if (recording.isRecordingStarted)
        {
            Show(p.RenderedText, p.TimeLeftText, p.Fraction);
        }
        else
        {
            Show("Finishing the video\u2026", string.Empty, 1);
        }
    }

    /// <summary>The folder the video is in, the home folder written as ~ as people read it.</summary>
    public static string Folder(string video)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(video)) ?? "/";
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return home.Length > 1 && (folder == home || folder.StartsWith(home + "/", StringComparison.Ordinal)) ? "~" + folder[home.Length..] : folder;
    }

    private void Show(string line, string below, double fraction)
    {
        status!.Text = line;
        if (detail is not null)
        {
            detail.Text = below;
        }

        var r = bar!.Rect;
        bar.Rect = r with { Width = Math.Max(r.Height, barWidth * (float)Math.Clamp(fraction, 0, 1)) };
    }
}
