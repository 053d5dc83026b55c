using System.Collections;
using PhotoReel.Platform.Audio;
using PhotoReel.Platform.Scene;

namespace PhotoReel.Music;

/// <summary>A stripped-down copy of the local-file routine, taking its path as an argument; nothing starts it.</summary>
public class AudioTemp : Behaviour
{
    public static AudioTemp? Instance;

    private AudioClip? audioClip;
    public MusicSource? audioSource;

    protected override void OnCreate() => Instance = this;

    private IEnumerator PlayOfflineMusic(string mp3Path)
    {
        var www = TrackLoader.Create(Context, "File://" + mp3Path, streaming: false);
        Log.Write("MMMMMMM111" + mp3Path);
        while (!www.IsDone)
        {
            yield return null;
        }

        audioClip = TrackLoader.TakeAndPlay(www, false, "Audio is not empty", Log, audioSource, out _) ?? audioClip;
    }
}
