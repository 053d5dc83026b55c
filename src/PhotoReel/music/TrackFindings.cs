using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using PhotoReel.Platform.Analysis;
using PhotoReel.Platform.Audio;
using PhotoReel.Platform.Recording;

namespace PhotoReel.Music;

/// <summary>
/// What the analysis of one complete track finds: its music without long silent ends, its beats,
/// its energy every 100 ms, its peaks as the music source plays it (its loop through that music),
/// where the video's span starts and why, and the level for that span. Worked out away from the
/// main thread: it reads only the clip and what it is handed.
/// </summary>
public sealed class TrackFindings
{
    private TrackFindings(AudioClip clip, AudibleRange? audible, TrackBeats beats, double[] stepEnergies, PlayedLevels levels, double start, string reason, TrackLevel level, TimeSpan took, (double Beats, double Energy, double Peaks) partsMs)
    {
        Clip = clip;
        Audible = audible;
        Beats = beats;
        StepEnergies = stepEnergies;
        Levels = levels;
        Start = start;
        Reason = reason;
        Level = level;
        Took = took;
        PartsMs = partsMs;
    }

    public AudioClip Clip { get; }

    /// <summary>The clip's music, when long silent ends are left out: the frames a loop runs through, which the span is chosen from.</summary>
    public AudibleRange? Audible { get; }

    public TrackBeats Beats { get; }

    /// <summary>The track's K-weighted energy every 100 ms.</summary>
    public double[] StepEnergies { get; }

    /// <summary>The track's peaks as it plays, from which the level of any span follows.</summary>
    public PlayedLevels Levels { get; }

    /// <summary>The track time at the video's first frame.</summary>
    public double Start { get; }

    /// <summary>Why the span starts there: the log line's words.</summary>
    public string Reason { get; }

    /// <summary>The level that brings the span from <see cref="Start"/> to the common loudness.</summary>
    public TrackLevel Level { get; }

    /// <summary>How long the analysis took.</summary>
    public TimeSpan Took { get; }

    /// <summary>How long each of its parts took, side by side.</summary>
    public (double Beats, double Energy, double Peaks) PartsMs { get; }

    /// <summary>
    /// Analyses <paramref name="clip"/> as a source with that loop crossfade plays it into an output
    /// of that rate and channel count, for a video whose music lasts <paramref name="spanSeconds"/>
    /// and starts where <paramref name="requested"/> asks. Stops early, throwing, once cancelled.
    /// </summary>
    public static TrackFindings Find(AudioClip clip, double loopCrossfadeSeconds, int outRate, int outChannels, MusicStart requested, double spanSeconds, CancellationToken cancel)
    {
        ArgumentNullException.ThrowIfNull(clip);
        ArgumentNullException.ThrowIfNull(requested);
        var samples = AllSamples(clip);
        var watch = Stopwatch.StartNew();
        var audible = AudibleRange.Find(clip);
        TrackBeats beats = TrackBeats.None;
        double[] energies = [];
        PlayedLevels? levels = null;
        double beatsMs = 0, energyMs = 0, peaksMs = 0;
        Parallel.Invoke(
            new ParallelOptions { CancellationToken = cancel },
            () => beatsMs = Timed(() => beats = TrackBeatFinder.Find(samples, clip.Channels, clip.SampleRate)),
            () => energyMs = Timed(() => energies = LoudnessMeter.StepEnergies(samples, clip.Channels, clip.SampleRate)),
            () => peaksMs = Timed(() => levels = PlayedLevels.Measure(clip, loopCrossfadeSeconds, outRate, outChannels, audible)));
        cancel.ThrowIfCancellationRequested();
        var music = (From: (double)audible.FromFrame / clip.SampleRate, To: (double)audible.ToFrame / clip.SampleRate, Trimmed: audible != AudibleRange.Whole(clip));
        var (start, reason) = ChooseStart(requested, beats, energies, clip.LengthSeconds, music, spanSeconds);
        var level = LevelFor(levels!, start, spanSeconds);
        return new TrackFindings(clip, music.Trimmed ? audible : null, beats, energies, levels!, start, reason, level, watch.Elapsed, (beatsMs, energyMs, peaksMs));
    }

    /// <summary>The level for the video's span from <paramref name="start"/>, weighted by the video's fades.</summary>
    public static TrackLevel LevelFor(PlayedLevels levels, double start, double spanSeconds)
    {
        ArgumentNullException.ThrowIfNull(levels);
        var envelope = new VideoAudioEnvelope { Start = 0, End = spanSeconds };
        return levels.LevelFor(start, spanSeconds, t => envelope.GainAt(t));
    }

    /// <summary>The last start that still fits the span into the track (0 for a track shorter than the span).</summary>
    public static double LatestStart(double trackSeconds, double spanSeconds) => Math.Max(0, trackSeconds - spanSeconds);

    /// <summary>
    /// Where the span starts: as asked, or the auto choice among the music (a silent tail is not
    /// worth a start, and a start in a silent head waits for the music).
    /// </summary>
    private static (double Start, string Reason) ChooseStart(MusicStart requested, TrackBeats beats, double[] energies, double trackSeconds, (double From, double To, bool Trimmed) music, double spanSeconds)
    {
        switch (requested.Mode)
        {
            case MusicStartMode.Spec:
                return (MusicSpan.RecordingLead, "spec: the track from its beginning, the video from its second second");
            case MusicStartMode.Seconds:
                var latest = LatestStart(trackSeconds, spanSeconds);
                return requested.Seconds <= latest
                    ? (requested.Seconds, "as asked")
                    : (latest, string.Format(CultureInfo.InvariantCulture, "asked for {0:F2} s, the last start that fits the video", requested.Seconds));
            default:
                var steps = Math.Min(energies.Length, (int)Math.Ceiling(music.To / LoudnessMeter.StepSeconds));
                var choice = SpanChooser.Choose(energies.AsSpan(0, steps).ToArray(), beats, spanSeconds);
                var start = Math.Max(choice.StartSeconds, music.From);
                var on = choice.StartsOn switch
                {
                    SpanStartKind.Downbeat => "on a downbeat",
                    SpanStartKind.Beat => "on a beat",
                    _ => "no beat found",
                };
                var silence = music.Trimmed
                    ? string.Format(CultureInfo.InvariantCulture, "; the music runs {0:F1}-{1:F1} s, silence around it left out", music.From, music.To)
                    : string.Empty;
                return (start, string.Format(CultureInfo.InvariantCulture, "auto: the loudest, busiest {0:F0} s in the first {1:F0} s, {2:F1} LUFS a second on average, {3:F1} onsets a second, {4}{5}",
                    spanSeconds, Math.Min(music.Trimmed ? music.To : trackSeconds, SpanChooser.LatestStartSeconds + spanSeconds), choice.Loudness, choice.OnsetsPerSecond, on, silence));
        }
    }

    private static double Timed(Action work)
    {
        var watch = Stopwatch.StartNew();
        work();
        return watch.Elapsed.TotalMilliseconds;
    }

    /// <summary>The clip's samples, without a copy when they are all in memory already.</summary>
    private static float[] AllSamples(AudioClip clip)
    {
        if (clip is DecodedAudioClip decoded && MemoryMarshal.TryGetArray(decoded.Samples, out var segment)
            && segment.Offset == 0 && segment.Array!.Length == clip.FrameCount * clip.Channels)
        {
            return segment.Array;
        }

        var samples = new float[clip.FrameCount * clip.Channels];
        clip.Read(0, samples);
        return samples;
    }
}
