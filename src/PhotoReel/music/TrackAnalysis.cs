using System.Diagnostics;
using PhotoReel.Platform.Analysis;
using PhotoReel.Platform.Audio;
using PhotoReel.Platform.Scene;
using PhotoReel.Themes;

namespace PhotoReel.Music;

/// <summary>
/// Analyses each new track once, as soon as all of it is decoded: its beats (for cuts on the beat)
/// and its level gain (set on the music source, so the window and the video play it at the same
/// loudness). A file track is complete when its load ends, so this happens in that frame, before
/// anything else can restart the music; a streamed one when its last bytes arrive.
/// </summary>
public class TrackAnalysis : Behaviour
{
    /// <summary>Beats are laid out this far into the music, its loop's passes included.</summary>
    private const double BeatsUntilSeconds = 60;

    public AudioController? audioController;
    public MusicSource? audioSource;

    private AudioClip? _analysed;

    /// <summary>The last analysis: the beats found, the level set, and how long it took.</summary>
    public (TrackBeats Beats, TrackLevel Level, TimeSpan Took)? Last { get; private set; }

    protected override void OnCreate()
    {
        if (audioController is not null)
        {
            audioController.TrackLoadEnded += _ => Refresh();
        }
    }

    protected override void OnFrame() => Refresh();

    /// <summary>Analyses the source's clip if it is new and complete.</summary>
    public void Refresh()
    {
        var clip = audioSource?.Clip;
        if (clip is null || clip == _analysed || !clip.IsComplete)
        {
            return;
        }

        _analysed = clip;
        var samples = clip is DecodedAudioClip decoded && decoded.Samples.Length == clip.FrameCount * clip.Channels
            ? decoded.Samples.ToArray()
            : ReadAll(clip);
        var watch = Stopwatch.StartNew();
        TrackBeats beats = TrackBeats.None;
        TrackLevel level = TrackLevel.Unity;
        Parallel.Invoke(
            () => beats = TrackBeatFinder.Find(samples, clip.Channels, clip.SampleRate),
            () => level = TrackLevel.For(samples, clip.Channels, clip.SampleRate));
        audioSource!.Level = level;
        if (Context.GetService<TransitionBeats>() is { } cuts)
        {
            cuts.StrongBeats = AsPlayed(beats.StrongTimes, clip, audioSource.LoopCrossfadeSeconds);
        }

        Last = (beats, level, watch.Elapsed);
    }

    private static float[] ReadAll(AudioClip clip)
    {
        var samples = new float[clip.FrameCount * clip.Channels];
        clip.Read(0, samples);
        return samples;
    }

    /// <summary>
    /// The beats as the source plays them: a track that loops with a crossfade repeats every
    /// (length - crossfade) seconds, and inside a crossfade the outgoing pass's beats are the ones kept.
    /// </summary>
    public static IReadOnlyList<double> AsPlayed(IReadOnlyList<double> beats, AudioClip clip, double crossfadeSeconds)
    {
        ArgumentNullException.ThrowIfNull(beats);
        ArgumentNullException.ThrowIfNull(clip);
        if (crossfadeSeconds <= 0 || beats.Count == 0)
        {
            return beats;
        }

        var length = clip.LengthSeconds;
        var crossfade = Math.Min(crossfadeSeconds, length / 4);
        var period = length - crossfade;
        var played = new List<double>();
        for (var pass = 0; pass * period < BeatsUntilSeconds; pass++)
        {
            foreach (var b in beats)
            {
                if ((pass == 0 || b >= crossfade) && b < length)
                {
                    played.Add(b + (pass * period));
                }
            }
        }

        return played;
    }
}
