using System.Globalization;
using PhotoReel.HostLink;
using PhotoReel.Platform.Scene;
using PhotoReel.Platform.Ui;

namespace PhotoReel.Export;

/// <summary>Shows the export's progress on the rendering screen: elapsed and total seconds and a bar, or why it failed.</summary>
public class RenderingProgress : Behaviour
{
    public Label? status;
    public SceneObject? bar;
    public float barWidth;

    protected override void OnFrame()
    {
        var recording = RecordingController.Instance;
        if (recording is null || status is null || bar is null)
        {
            return;
        }

        var total = (DataController.Instance?.videoSeconds ?? 0) + 2;
        if (recording.FailureReason is { } reason)
        {
            status.Text = "Export failed: " + reason;
            SetBar(0);
            return;
        }

        if (recording.StartedAt is not { } started)
        {
            status.Text = "Getting ready\u2026";
            SetBar(0);
            return;
        }

        var elapsed = Math.Min(total, Time.SceneTimeDouble - started);
        status.Text = recording.isRecordingStarted
            ? string.Format(CultureInfo.CurrentCulture, "Rendering {0:0} s of {1} s", Math.Floor(elapsed), total)
            : "Finishing the video\u2026";
        SetBar((float)(elapsed / total));
    }

    private void SetBar(float fraction)
    {
        var r = bar!.Rect;
        bar.Rect = r with { Width = Math.Max(r.Height, barWidth * Math.Clamp(fraction, 0f, 1f)) };
    }
}
