using System.Collections;
using System.Globalization;
using PhotoReel.HostLink;
using PhotoReel.Music;
using PhotoReel.Platform.Audio;
using PhotoReel.Platform.Graphics;
using PhotoReel.Platform.Host;
using PhotoReel.Platform.Recording;
using PhotoReel.Platform.Scene;

namespace PhotoReel.Export;

/// <summary>Records the screen and the music into an MP4, closes it on a splash, and hands the file on.</summary>
public class RecordingController : Behaviour
{
    public const string DeviceFolder = "/storage/emulated/0/Kestova/Videos";

    public static RecordingController? Instance;

    public int videoWidth = 720;
    public int videoHeight = 1280;
    public SceneObject? camera;
    public Camera? uiCamera;
    public IVideoRecorder? videoRecorder;
    public RealTimeClock? recordingClock;
    public CameraFeed? cameraInput;
    public AudioFeed? audioInput;
    public bool isRecordingStarted;
    public SceneObject? fullScreenSplash;

    /// <summary>Scene time of the last start, for the rendering screen's progress.</summary>
    public double? StartedAt { get; private set; }

    /// <summary>Real seconds (the export clock's wall clock) at the last start and at the stop, for the rate of the export.</summary>
    private double _startedAtWall;
    private double? _stoppedAtWall;

    /// <summary>The finished file, once the recorder has reported it complete and checked.</summary>
    public string? SavedPath { get; private set; }

    /// <summary>True from the stop until the recorder reports the file complete (or failed).</summary>
    public bool IsFinishing { get; private set; }

    /// <summary>Why the export failed, once it has; shown on the rendering screen.</summary>
    public string? FailureReason { get; private set; }

    protected override void OnCreate() => Instance = this;

    /// <summary>The output file's path on the device for a moment in local time.</summary>
    public static string OutputPathFor(DateTime localTime) =>
        DeviceFolder + "/" + string.Format(CultureInfo.InvariantCulture, "KSW_{0}.mp4", localTime.ToString("yyyy_MM_dd_HH_mm_ss_fff", CultureInfo.InvariantCulture));

    public void StartRecording()
    {
        var clocks = Context.GetService<ExportClock>()!;
        var recorders = Context.GetService<IRecorderFactory>()!;
        var engine = Context.GetService<AudioEngine>()!;
        var storage = Context.GetService<DeviceStorage>();
        recordingClock = new RealTimeClock(clocks.RecordingTime);
        var devicePath = OutputPathFor(DateTime.Now);
        var path = storage?.Map(devicePath) ?? devicePath;
        if ((LostPhoto() ?? recorders.Preflight(Path.GetDirectoryName(path)!)) is { } problem)
        {
            // Found before anything is recorded: said in the log and on the rendering screen, nothing handed on.
            FailureReason = problem;
            Log.Error("Export failed: " + problem);
            return;
        }

        videoRecorder = recorders.Create(new RecorderSettings(
            videoWidth, videoHeight, 60, engine.SampleRate, engine.Channels, OnRecorderComplete, Bitrate(videoWidth, videoHeight), 1, path));
        videoRecorder.Failed += OnRecorderFailed;
        cameraInput = new CameraFeed(videoRecorder, recordingClock, new[] { uiCamera! }, Context.GetService<FrameFeed>()!, videoWidth, videoHeight);
        isRecordingStarted = true;
        audioInput = new AudioFeed(videoRecorder, recordingClock, AudioController.Instance!.audioSource!, mute: false);
        StartedAt = Time.SceneTimeDouble;
        _startedAtWall = clocks.WallSeconds();
        _stoppedAtWall = null;
    }

    /// <summary>
    /// A photo that opened on the screen and not in the export's own load (changed, cut or removed
    /// since) would show as a card saying so: no video is made of that.
    /// </summary>
    private static string? LostPhoto() =>
        Slides.ImageController.Instance?.LostSinceOpened.FirstOrDefault() is { Path: not null } lost
            ? $"photo {lost.Photo + 1} ({UserText.Path(lost.Path)}) can no longer be opened: {lost.Reason}"
            : null;

    /// <summary>Seconds of video rendered of the whole (the video length and the splash), at a real time of the export clock's wall clock; null before the start.</summary>
    public ExportProgress? Progress(double wallNow)
    {
        if (StartedAt is not { } started)
        {
            return null;
        }

        var total = (DataController.Instance?.videoSeconds ?? 0) + 2.0;
        var rendered = isRecordingStarted ? Math.Min(total, Time.SceneTimeDouble - started) : total;
        return new ExportProgress(total, rendered, (_stoppedAtWall ?? wallNow) - _startedAtWall);
    }

    /// <summary>The video bitrate: 11.8 Mb/s at 720 x 1280, and as much per pixel at other sizes.</summary>
    public static int Bitrate(int width, int height) => (int)Math.Round(11819520.0 * width * height / (720.0 * 1280.0));

    /// <summary>True while the export may still start again: it has not failed and its file is neither finishing nor saved.</summary>
    public bool CanStartAgain => FailureReason is null && SavedPath is null && !IsFinishing;

    /// <summary>
    /// Ends the recording under way the way leaving does (the encoder stopped, nothing under the
    /// final name, the part files removed) and forgets it, so the export can start again from
    /// its beginning; the stop still to come and the splash go with it.
    /// </summary>
    public void CancelRecording()
    {
        StopAllRoutines();
        if (videoRecorder is { } recorder)
        {
            recorder.Failed -= OnRecorderFailed;
            recorder.Abort();
            recorder.Dispose();
        }

        audioInput?.End();
        cameraInput?.End();
        (videoRecorder, cameraInput, audioInput, recordingClock) = (null, null, null, null);
        isRecordingStarted = false;
        StartedAt = null;
        _stoppedAtWall = null;
        fullScreenSplash?.SetActive(false);
    }

    public void StopRecording()
    {
        isRecordingStarted = false;
        audioInput?.End();
        cameraInput?.End();
        IsFinishing = videoRecorder is not null && FailureReason is null;
        _stoppedAtWall = Context.GetService<ExportClock>()?.WallSeconds();
        videoRecorder?.Finish();
    }

    private IEnumerator StopRecordingAfterTime(float time)
    {
        // Started as the recording starts: the video ends with the splash, the music fading out to it.
        audioInput?.EndsAt(time + 2.0);
        yield return new WaitSeconds(time);
        Log.Write("imagecan");
        fullScreenSplash!.SetActive(true);
        yield return new WaitSeconds(2f);
        Log.Write("imagecanafter");
        StopRecording();
    }

    private void OnReplay(string path)
    {
        IsFinishing = false;
        SavedPath = path;
        Log.Write("Saved recording to: " + path);
        DataController.Instance!.StartRoutine("StartShareScreenAfterTime", path);
    }

    /// <summary>A block of mixed output reaching this object: committed while recording. The scene gives this object no audio listener.</summary>
    public void OnAudioBlock(float[] data, int channels)
    {
        if (isRecordingStarted)
        {
            videoRecorder!.CommitSamples(data, channels, recordingClock!.TimestampNs());
        }
    }

    // The recorder reports from its own thread; the report is carried to the main thread first.
    private void OnRecorderComplete(string path) => Context.MainThread.Post(() => OnReplay(path));

    private void OnRecorderFailed(string reason) => Context.MainThread.Post(() =>
    {
        FailureReason = reason;
        IsFinishing = false;
        isRecordingStarted = false;
        audioInput?.End();
        cameraInput?.End();
        Log.Error("Export failed: " + reason);
    });
}
