using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using PhotoReel.HostLink;
using PhotoReel.Platform.Analysis;
using PhotoReel.Platform.Audio;
using PhotoReel.Platform.Recording;
using PhotoReel.Platform.Scene;
using PhotoReel.Themes;

namespace PhotoReel.Music;

/// <summary>
/// Analyses each new track once, as soon as all of it is decoded: its beats, its energy over time
/// and its peaks as it plays. From those it places the span the video carries (<see cref="MusicSpan"/>),
/// sets the level that brings that span to the common loudness (on the music source, so the window
/// and the video play it alike), gives the transitions the beats of that span, and plays the
/// window from the span's start. A file track is complete when its load ends, so this happens in
/// that frame, before anything else can restart the music; a streamed one when its last bytes arrive.
/// </summary>
public class TrackAnalysis : Behaviour
{
    /// <summary>Beats are laid out this far into the music, its loop's passes included.</summary>
    private const double BeatsUntilSeconds = 400;

    /// <summary>The video's music runs on under the closing splash for this long after the video's length.</summary>
    private const double SplashSeconds = 2;

    public AudioController? audioController;
    public MusicSource? audioSource;

    private AudioClip? _analysed;
    private PlayedLevels? _levels;

    /// <summary>The last analysis: the beats found, the level set, and how long it took.</summary>
    public (TrackBeats Beats, TrackLevel Level, TimeSpan Took)? Last { get; private set; }

    /// <summary>The analysed track's energy every 100 ms, for the span strip; empty before a track.</summary>
    public IReadOnlyList<double> StepEnergies { get; private set; } = Array.Empty<double>();

    /// <summary>The analysed track's length in seconds.</summary>
    public double TrackSeconds { get; private set; }

    /// <summary>Seconds of music a video carries: its length and the splash.</summary>
    public static double SpanSeconds => (DataController.Instance?.videoSeconds ?? 15) + SplashSeconds;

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
        var samples = AllSamples(clip);
        var watch = Stopwatch.StartNew();
        var engine = Context.GetService<AudioEngine>();
        TrackBeats beats = TrackBeats.None;
        double[] energies = [];
        PlayedLevels? levels = null;
        double beatsMs = 0, energyMs = 0, peaksMs = 0;
        Parallel.Invoke(
            () => beatsMs = Timed(() => beats = TrackBeatFinder.Find(samples, clip.Channels, clip.SampleRate)),
            () => energyMs = Timed(() => energies = LoudnessMeter.StepEnergies(samples, clip.Channels, clip.SampleRate)),
            () => peaksMs = Timed(() => levels = PlayedLevels.Measure(clip, audioSource!.LoopCrossfadeSeconds, engine?.SampleRate ?? clip.SampleRate, engine?.Channels ?? clip.Channels)));
        _levels = levels;
        StepEnergies = energies;
        TrackSeconds = clip.LengthSeconds;
        Last = (beats, TrackLevel.Unity, watch.Elapsed);
        var (start, reason) = ChooseStart(beats, energies, clip.LengthSeconds);
        Context.GetService<MusicSpan>()?.MoveTo(start, reason);
        Apply(start);
        Last = (beats, audioSource!.Level, watch.Elapsed);
        Log.Write(string.Format(CultureInfo.InvariantCulture, "Music starts at {0:F2} s of {1:F1} ({2}); span at {3:F1} LUFS, peaks {4:F1} dBTP before levelling; analysed in {5:F0} ms (beats {6:F0}, energy {7:F0}, peaks {8:F0})",
            start, clip.LengthSeconds, reason, audioSource.Level.Before.IntegratedLufs, audioSource.Level.Before.TruePeakDb, watch.Elapsed.TotalMilliseconds, beatsMs, energyMs, peaksMs));
    }

    /// <summary>
    /// Moves the video's span to start at <paramref name="seconds"/> (the user's choice): the level,
    /// the beats and the window's music follow at once.
    /// </summary>
    public void MoveStart(double seconds, string reason)
    {
        if (_levels is null || Context.GetService<MusicSpan>() is not { } span)
        {
            return;
        }

        seconds = Math.Clamp(seconds, 0, LatestStart(TrackSeconds));
        span.Requested = new MusicStart(MusicStartMode.Seconds, seconds);
        span.MoveTo(seconds, reason);
        Apply(seconds);
        Log.Write(string.Format(CultureInfo.InvariantCulture, "Music start moved to {0:F2} s ({1}); span at {2:F1} LUFS before levelling", seconds, reason, audioSource!.Level.Before.IntegratedLufs));
    }

    /// <summary>The last start that still fits the video's span into the track (0 for a track shorter than the span).</summary>
    public static double LatestStart(double trackSeconds) => Math.Max(0, trackSeconds - SpanSeconds);

    private (double Start, string Reason) ChooseStart(TrackBeats beats, double[] energies, double trackSeconds)
    {
        var requested = Context.GetService<MusicSpan>()?.Requested ?? MusicStart.Auto;
        switch (requested.Mode)
        {
            case MusicStartMode.Spec:
                return (MusicSpan.RecordingLead, "spec: the track from its beginning, the video from its second second");
            case MusicStartMode.Seconds:
                var latest = LatestStart(trackSeconds);
                return requested.Seconds <= latest
                    ? (requested.Seconds, "as asked")
                    : (latest, string.Format(CultureInfo.InvariantCulture, "asked for {0:F2} s, the last start that fits the video", requested.Seconds));
            default:
                var choice = SpanChooser.Choose(energies, beats, SpanSeconds);
                var on = choice.StartsOn switch
                {
                    SpanStartKind.Downbeat => "on a downbeat",
                    SpanStartKind.Beat => "on a beat",
                    _ => "no beat found",
                };
                return (choice.StartSeconds, string.Format(CultureInfo.InvariantCulture, "auto: the loudest, busiest {0:F0} s in the first {1:F0} s, {2:F1} LUFS a second on average, {3:F1} onsets a second, {4}",
                    SpanSeconds, Math.Min(trackSeconds, SpanChooser.LatestStartSeconds + SpanSeconds), choice.Loudness, choice.OnsetsPerSecond, on));
        }
    }

    /// <summary>Sets the level, the beats and the window's place for a span starting at <paramref name="start"/>.</summary>
    private void Apply(double start)
    {
        var source = audioSource!;
        var clip = source.Clip!;
        var spanSeconds = SpanSeconds;
        var envelope = new VideoAudioEnvelope { Start = 0, End = spanSeconds };
        source.Level = _levels!.LevelFor(start, spanSeconds, t => envelope.GainAt(t));
        var span = Context.GetService<MusicSpan>();
        var restartAt = span?.RestartAt ?? 0;
        if (Context.GetService<TransitionBeats>() is { } cuts && Last is { } last)
        {
            // The theme's timer restarts with the music: the beats in its seconds, those of the span that plays.
            var played = AsPlayed(last.Beats.StrongTimes, clip, source.LoopCrossfadeSeconds);
            cuts.StrongBeats = played.Where(b => b >= restartAt && b <= start + spanSeconds).Select(b => b - restartAt).ToArray();
            cuts.ClearBeat = last.Beats.ClarityBetween(start, start + spanSeconds) >= TrackBeats.ClearFrom;
        }

        if (span is { FollowsRestart: false } && source.IsPlaying)
        {
            source.PlayFrom(span.PreviewFrom);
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
