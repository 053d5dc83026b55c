using System.Globalization;
using PhotoReel.HostLink;
using PhotoReel.Platform.Analysis;
using PhotoReel.Platform.Audio;
using PhotoReel.Platform.Scene;
using PhotoReel.Themes;

namespace PhotoReel.Music;

/// <summary>
/// Analyses each new track once, as soon as all of it is decoded (<see cref="TrackFindings"/>):
/// its beats, its energy over time and its peaks as it plays. From those it places the span the
/// video carries (<see cref="MusicSpan"/>), sets the level that brings that span to the common
/// loudness (on the music source, so the window and the video play it alike), gives the
/// transitions the beats of that span, and plays the window from the span's start. A file track
/// is complete when its load ends, a streamed one when its last bytes arrive. The analysis takes
/// up to a second or two of a long track, so it runs on the thread pool and its findings come
/// back through the main-thread queue; until they are applied the load tracker counts it as part
/// of the load, and Save video pressed meanwhile waits for them. On the manual clock the frame
/// that starts it waits for it, so a deterministic run goes on as if it took no time.
/// </summary>
/// <remarks>
/// A track that has not sounded yet is held silent meanwhile and then starts at the span's start,
/// at the span's level: what it would play first, from its beginning at the level the whole track
/// happens to have, is neither where the music is heard from nor how loud.
/// </remarks>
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
    private PendingAnalysis? _pending;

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

    /// <summary>Starts the analysis of the source's clip if it is new and complete; one still running for an older clip is called off.</summary>
    public void Refresh()
    {
        var source = audioSource;
        var clip = source?.Clip;
        if (source is null || clip is null || clip == _analysed || !clip.IsComplete)
        {
            return;
        }

        _analysed = clip;
        _pending?.Cancel.Cancel();
        var held = source.IsPlaying && source.Cursor == 0;
        if (held)
        {
            source.Pause();
        }

        var engine = Context.GetService<AudioEngine>();
        var (crossfade, rate, channels) = (source.LoopCrossfadeSeconds, engine?.SampleRate ?? clip.SampleRate, engine?.Channels ?? clip.Channels);
        var requested = Context.GetService<MusicSpan>()?.Requested ?? MusicStart.Auto;
        var spanSeconds = SpanSeconds;
        var pending = new PendingAnalysis(clip, held);
        _pending = pending;
        Context.GetService<LoadTracker>()?.Follow(pending.Applied.Task);
        var mainThread = Context.MainThread;
        pending.Work = Task.Run(() =>
        {
            try
            {
                pending.Findings = TrackFindings.Find(clip, crossfade, rate, channels, requested, spanSeconds, pending.Cancel.Token);
            }
            catch (Exception ex)
            {
                pending.Failure = ex;
            }

            // The analysis's own arrays (a mono mix, a read of a streaming clip) are tens of
            // megabytes: given back to the system now, once per track, rather than kept by the
            // runtime for later or piling up track after track.
            GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);

            mainThread.Post(() => Finish(pending));
        });
        if (Context.Time.ManualClock)
        {
            // A deterministic run takes the findings in this frame, before its music is mixed, as
            // the window would if they came at once: a wait between frames would start the music a frame late.
            CompleteNow();
        }
    }

    /// <summary>
    /// Save video restarts the music at the span: an analysis still running is waited for and its
    /// findings applied now, so the export starts where it would have once they had come back.
    /// </summary>
    public void CompleteNow()
    {
        if (_pending is { } pending)
        {
            pending.Work?.Wait();
            Finish(pending);
        }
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
        Apply(seconds, TrackFindings.LevelFor(_levels, seconds, SpanSeconds));
        PlayFromSpan(span, held: false);
        Log.Write(string.Format(CultureInfo.InvariantCulture, "Music start moved to {0:F2} s ({1}); span at {2:F1} LUFS before levelling", seconds, reason, audioSource!.Level.Before.IntegratedLufs));
    }

    /// <summary>The last start that still fits the video's span into the track (0 for a track shorter than the span).</summary>
    public static double LatestStart(double trackSeconds) => TrackFindings.LatestStart(trackSeconds, SpanSeconds);

    /// <summary>
    /// On the main thread, once: the findings of the newest track's analysis take effect; those of
    /// a track replaced meanwhile (by a newer analysis, or on the source) are dropped.
    /// </summary>
    private void Finish(PendingAnalysis pending)
    {
        if (pending.Applied.Task.IsCompleted)
        {
            return;
        }

        try
        {
            var source = audioSource!;
            var newest = ReferenceEquals(_pending, pending);
            if (newest)
            {
                _pending = null;
            }

            if (!newest || !ReferenceEquals(source.Clip, pending.Clip))
            {
                Log.Write("Music analysis of a replaced track dropped");
                return;
            }

            if (pending.Findings is not { } found)
            {
                Log.Error("music analysis failed: " + pending.Failure?.Message);
                if (pending.Held)
                {
                    source.PlayFrom(0);
                }

                return;
            }

            source.Audible = found.Audible;
            _levels = found.Levels;
            StepEnergies = found.StepEnergies;
            TrackSeconds = found.Clip.LengthSeconds;
            Last = (found.Beats, found.Level, found.Took);
            var span = Context.GetService<MusicSpan>();
            span?.MoveTo(found.Start, found.Reason);
            Apply(found.Start, found.Level);
            PlayFromSpan(span, pending.Held);
            Log.Write(string.Format(CultureInfo.InvariantCulture, "Music starts at {0:F2} s of {1:F1} ({2}); span at {3:F1} LUFS, peaks {4:F1} dBTP before levelling; analysed in {5:F0} ms (beats {6:F0}, energy {7:F0}, peaks {8:F0})",
                found.Start, found.Clip.LengthSeconds, found.Reason, found.Level.Before.IntegratedLufs, found.Level.Before.TruePeakDb, found.Took.TotalMilliseconds, found.PartsMs.Beats, found.PartsMs.Energy, found.PartsMs.Peaks));
        }
        finally
        {
            pending.Cancel.Dispose();
            pending.Applied.TrySetResult();
        }
    }

    /// <summary>Sets the level, and the beats for a span starting at <paramref name="start"/>.</summary>
    private void Apply(double start, TrackLevel level)
    {
        var source = audioSource!;
        var clip = source.Clip!;
        var spanSeconds = SpanSeconds;
        source.Level = level;
        var restartAt = Context.GetService<MusicSpan>()?.RestartAt ?? 0;
        if (Context.GetService<TransitionBeats>() is { } cuts && Last is { } last)
        {
            // The theme's timer restarts with the music: the beats in its seconds, those of the span that plays.
            var played = AsPlayed(last.Beats.StrongTimes, clip, source.LoopCrossfadeSeconds, source.Audible);
            cuts.StrongBeats = played.Where(b => b >= restartAt && b <= start + spanSeconds).Select(b => b - restartAt).ToArray();
            cuts.ClearBeat = last.Beats.ClarityBetween(start, start + spanSeconds) >= TrackBeats.ClearFrom;
        }
    }

    /// <summary>
    /// The window plays from where the span is heard: a held track from there (from its beginning
    /// as the restart lays it down), a playing one jumps there unless it follows the restart.
    /// </summary>
    private void PlayFromSpan(MusicSpan? span, bool held)
    {
        var source = audioSource!;
        if (held || (span is { FollowsRestart: false } && source.IsPlaying))
        {
            source.PlayFrom(span?.PreviewFrom ?? 0);
        }
    }

    /// <summary>
    /// The beats as the source plays them: a track that loops with a crossfade runs through its
    /// music (<paramref name="audible"/>, null for the whole clip) every (music - crossfade)
    /// seconds after its first pass, and inside a crossfade the outgoing pass's beats are the ones kept.
    /// </summary>
    public static IReadOnlyList<double> AsPlayed(IReadOnlyList<double> beats, AudioClip clip, double crossfadeSeconds, AudibleRange? audible = null)
    {
        ArgumentNullException.ThrowIfNull(beats);
        ArgumentNullException.ThrowIfNull(clip);
        if (crossfadeSeconds <= 0 || beats.Count == 0)
        {
            return beats;
        }

        var (from, length) = audible is { } music ? ((double)music.FromFrame / clip.SampleRate, (double)music.ToFrame / clip.SampleRate) : (0, clip.LengthSeconds);
        var crossfade = Math.Min(crossfadeSeconds, (length - from) / 4);
        var period = length - from - crossfade;
        var played = new List<double>();
        for (var pass = 0; pass * period < BeatsUntilSeconds; pass++)
        {
            foreach (var b in beats)
            {
                if ((pass == 0 || b >= from + crossfade) && b < length)
                {
                    played.Add(b + (pass * period));
                }
            }
        }

        return played;
    }

    /// <summary>An analysis under way: its clip, whether the clip is held silent for it, and what it found or why it failed.</summary>
    private sealed class PendingAnalysis(AudioClip clip, bool held)
    {
        public AudioClip Clip { get; } = clip;

        public bool Held { get; } = held;

        public CancellationTokenSource Cancel { get; } = new();

        /// <summary>Completes once the findings took effect or were dropped.</summary>
        public TaskCompletionSource Applied { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public Task? Work { get; set; }

        public TrackFindings? Findings { get; set; }

        public Exception? Failure { get; set; }
    }
}
