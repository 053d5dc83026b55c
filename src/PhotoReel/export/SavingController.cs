using PhotoReel.HostLink;
using PhotoReel.Music;
using PhotoReel.Platform.Scene;
using PhotoReel.Platform.Ui;
using PhotoReel.Themes;

namespace PhotoReel.Export;

/// <summary>Runs the export: the rendering screen, the theme and the music from the start (the music from a second before the span the video carries), and the recording a second later.</summary>
public class SavingController : Behaviour
{
    public SceneObject? bottomUiAllPanel;
    public SceneObject? renderingScreen;
    public SceneObject? waterMark;
    public SceneObject? themeUi;

    public void ThemeActiveFalse()
    {
        // First, so the whole road below already runs on the scene clock.
        Context.GetService<ExportClock>()?.BeginExport();
        themeUi!.GetComponent<AnimationPlayer>()!.Enabled = true;
        DataController.Instance!.changeMatchtoHeight();
        bottomUiAllPanel!.SetActive(false);
        renderingScreen!.SetActive(true);
        waterMark!.SetActive(true);
        if (DataController.Instance.themeType != "status")
        {
            ThemeController.Instance!.tempTheme?.SetActive(false);
            ThemeController.Instance.ThemeChooser(ThemeController.Instance.themeType, ThemeController.Instance.themeName);
        }

        StartRoutine(StartRecordingCoroutine(1f));
        var audio = AudioController.Instance!;
        audio.SceneObject.GetComponent<TrackAnalysis>()?.CompleteNow();
        var source = audio.audioSource!;
        source.Stop();
        if (source.Clip is not null)
        {
            // As laid down the track starts over from its beginning; otherwise a second before
            // the span the video carries, so the recording starts on it.
            if (Context.GetService<MusicSpan>() is { FollowsRestart: false } span)
            {
                source.PlayFrom(span.RestartAt);
            }
            else
            {
                source.Play();
            }
        }
    }

    private System.Collections.IEnumerator StartRecordingCoroutine(float time)
    {
        yield return new WaitSeconds(time);
        RecordingController.Instance!.StartRecording();
        RecordingController.Instance.StartRoutine("StopRecordingAfterTime", (float)DataController.Instance!.videoSeconds);
    }
}
