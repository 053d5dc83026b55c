using System.Collections;
using System.Globalization;
using PhotoReel.Platform.Audio;
using PhotoReel.Platform.Scene;

namespace PhotoReel.Music;

/// <summary>Loads the track the host names, from a file or a web address, and plays it on the music source.</summary>
public class AudioController : Behaviour
{
    public static AudioController? Instance;

    private AudioClip? audioClip;
    public MusicSource? audioSource;
    public string mp3Path = string.Empty;

    /// <summary>A load has ended, on the main thread, after its log lines: which track and, when it failed, why.</summary>
    public event Action<TrackLoadResult>? TrackLoadEnded;

    /// <summary>A message that started no load (no '?', or a mode that is neither "offline" nor "online"), with the message.</summary>
    public event Action<string?>? TrackMessageIgnored;

    protected override void OnCreate() => Instance = this;

    public void GetAudioClip(string? audioPath)
    {
        Log.Write("KKKK1" + audioPath);
        if (audioPath is null)
        {
            TrackMessageIgnored?.Invoke(audioPath);
            return;
        }

        var pieces = audioPath.Split('?');
        if (pieces.Length < 2)
        {
            TrackMessageIgnored?.Invoke(audioPath);
            return;
        }

        Log.Write("KKKK1" + pieces.Length.ToString(CultureInfo.InvariantCulture) + "\n" + pieces[1]);
        if (pieces[1] == "offline")
        {
            mp3Path = pieces[0];
            Log.Write("KKKK offline" + pieces[0]);
            StartRoutine(PlayOfflineMusic());
        }
        else if (pieces[1] == "online")
        {
            mp3Path = pieces[0];
            Log.Write("KKKK online" + pieces[0]);
            StartRoutine(PlayOnlineMusic());
        }
        else
        {
            TrackMessageIgnored?.Invoke(audioPath);
        }
    }

    public void LoadMusic()
    {
    }

    public void StartSampling()
    {
    }

    private IEnumerator PlayOfflineMusic()
    {
        // Copied before the wait, because another pick can overwrite mp3Path meanwhile and the
        // result must name this load's track.
        var location = mp3Path;
        var www = TrackLoader.Create(Context, "File://" + mp3Path, streaming: false);
        Log.Write("MMMMMMM111" + mp3Path);
        while (!www.IsDone)
        {
            yield return null;
        }

        // A failed load returns null, so the field keeps the earlier clip.
        audioClip = TrackLoader.TakeAndPlay(www, false, "Audio is not empty", Log, audioSource, out var error) ?? audioClip;
        TrackLoadEnded?.Invoke(new TrackLoadResult(location, error));
    }

    private IEnumerator PlayOnlineMusic()
    {
        var location = mp3Path;
        var www = TrackLoader.Create(Context, mp3Path, streaming: true);
        Log.Write("MMMMMMM2222" + mp3Path);
        while (!www.IsDone)
        {
            yield return null;
        }

        audioClip = TrackLoader.TakeAndPlay(www, true, "Audio is not empty2", Log, audioSource, out var error) ?? audioClip;
        TrackLoadEnded?.Invoke(new TrackLoadResult(location, error));
    }

}
