using PhotoReel.Platform.Scene;

namespace PhotoReel.Platform.Audio;

/// <summary>
/// Plays a clip: a play cursor in the clip's own frames, fed to the scene's audio engine each
/// frame. Taps see what it played, at the clip's rate (the beat analyser) and at the output's
/// rate (the recorder's audio feed). The track's level gain applies to what is played, not to what
/// the clip-rate taps see. A source set to loop with a crossfade runs on: each pass of the clip
/// fades into the next over the crossfade, so a track shorter than the video never stops.
/// </summary>
public sealed class MusicSource : Component
{
    private readonly ClipRenderer _renderer = new();
    private readonly Queue<FedSpan> _fed = new();
    private double _cursor;
    private double _heardCursor;
    private double _timeCursor;
    private int _releasedInHead;

    public AudioClip? Clip { get; set; }

    public bool IsPlaying { get; private set; }

    public bool Loop { get; set; }

    public float Volume { get; set; } = 1f;

    /// <summary>The gain that brings the clip to the common loudness, by play time.</summary>
    public TrackLevel Level { get; set; } = TrackLevel.Unity;

    /// <summary>When above 0: a complete clip plays on past its end, each pass crossfading into the next over this many seconds.</summary>
    public double LoopCrossfadeSeconds
    {
        get => _renderer.LoopCrossfadeSeconds;
        set => _renderer.LoopCrossfadeSeconds = value;
    }

    /// <summary>The clip's music without its long silent ends: what a crossfading loop runs through (null: the whole clip).</summary>
    public AudibleRange? Audible
    {
        get => _renderer.Audible;
        set => _renderer.Audible = value;
    }

    /// <summary>
    /// Seconds into the clip, as far as the output has played it: what the listener hears now.
    /// </summary>
    /// <remarks>
    /// Just after a start it is briefly negative: the music is on its way to the speaker.
    /// </remarks>
    public double Time => Clip is null ? 0 : _timeCursor / Clip.SampleRate;

    /// <summary>
    /// The end of what has been heard, in the clip's frames: the block last handed to
    /// <see cref="ClipSamplesPlayed"/> ends here. An output that queues ahead releases its samples
    /// only when they sound, so this already allows for its latency.
    /// </summary>
    public double Cursor => _heardCursor;

    /// <summary>Where the block being handed to <see cref="ClipSamplesPlayed"/> starts, in the clip's frames (it ends at <see cref="Cursor"/>).</summary>
    public double BlockStart { get; private set; }

    /// <summary>Samples just played, at the clip's own rate and channels.</summary>
    public event SamplesHandler? ClipSamplesPlayed;

    /// <summary>Samples just played, at the output's rate and channels, before mixing.</summary>
    public event SamplesHandler? OutputSamplesPlayed;

    /// <summary>Raised when a clip starts from its beginning (a new clip, the same one restarted) or from a new place.</summary>
    public event Action? Restarted;

    /// <summary>Plays from the cursor; a stopped source starts from the beginning.</summary>
    public void Play()
    {
        if (Clip is null)
        {
            throw new InvalidOperationException("no clip to play");
        }

        if (_cursor == 0)
        {
            Restarted?.Invoke();
        }

        IsPlaying = true;
    }

    /// <summary>
    /// Plays from <paramref name="seconds"/> into the clip at once, whatever was queued: a place
    /// before 0 waits that long in silence before the clip's first sample.
    /// </summary>
    public void PlayFrom(double seconds)
    {
        if (Clip is null)
        {
            throw new InvalidOperationException("no clip to play");
        }

        DiscardQueuedOutput();
        _cursor = seconds * Clip.SampleRate;
        _heardCursor = _cursor;
        _timeCursor = _cursor;
        _fed.Clear();
        _releasedInHead = 0;
        Restarted?.Invoke();
        IsPlaying = true;
    }

    /// <summary>Stops and rewinds to the beginning.</summary>
    public void Stop()
    {
        DiscardQueuedOutput();
        IsPlaying = false;
        _cursor = 0;
        _heardCursor = 0;
        _timeCursor = 0;
        _fed.Clear();
        _releasedInHead = 0;
    }

    /// <summary>Stops where the listener is: what was fed ahead is dropped and fed again on play.</summary>
    public void Pause()
    {
        DiscardQueuedOutput();
        IsPlaying = false;
    }

    private void DiscardQueuedOutput()
    {
        if (IsAttached)
        {
            SceneObject.Scene.Context.GetService<AudioEngine>()?.DiscardQueued();
        }
    }

    /// <summary>The output dropped what it held: feed again from what was heard.</summary>
    internal void DropFed()
    {
        if (_fed.Count > 0)
        {
            _cursor = _heardCursor;
        }

        _fed.Clear();
        _releasedInHead = 0;
    }

    /// <summary>Changes the clip: playback stops and rewinds, as on the device; the whole new clip is music until told otherwise.</summary>
    public void SetClip(AudioClip? clip)
    {
        Clip = clip;
        Audible = null;
        Stop();
    }

    protected override void OnAttached() =>
        SceneObject.Scene.Context.GetService<AudioEngine>()?.Add(this);

    protected override void OnRemoved() =>
        SceneObject.Scene.Context.GetService<AudioEngine>()?.Remove(this);

    /// <summary>
    /// Adds this source's next frames (resampled to the output rate) into the mix, which the output
    /// takes from frame <paramref name="mixStart"/> of its stream on; false when silent. The taps
    /// and <see cref="Time"/> wait until the output has played those frames (<see cref="ReleaseHeard"/>).
    /// </summary>
    internal bool MixInto(Span<float> mix, int outFrames, int outRate, int outChannels, long mixStart = 0)
    {
        var clip = Clip;
        if (!IsPlaying || clip is null || outFrames == 0 || (IsAttached && !SceneObject.ActiveInHierarchy))
        {
            return false;
        }

        var start = _cursor;
        var outBlock = _renderer.Render(clip, start, outFrames, outRate, outChannels, Volume, Level, out _);
        for (var i = 0; i < outBlock.Length; i++)
        {
            mix[i] += outBlock[i];
        }

        _cursor = start + (outFrames * ((double)clip.SampleRate / outRate));
        _fed.Enqueue(new FedSpan(mixStart, outFrames, start, clip));
        if (clip.IsComplete && _cursor >= clip.FrameCount && _renderer.LoopFrames(clip) == 0)
        {
            if (Loop)
            {
                _cursor = 0;
                Restarted?.Invoke();
            }
            else
            {
                IsPlaying = false;
            }
        }

        return true;
    }

    /// <summary>
    /// The output has played its stream up to frame <paramref name="heard"/>: the taps get what this
    /// source put into that stretch, as it is heard, and the play time moves with it.
    /// </summary>
    internal void ReleaseHeard(long heard, long atSpeaker, int outRate, int outChannels)
    {
        ReleaseTaps(heard, outRate, outChannels);
        _timeCursor = _heardCursor;
        if (_fed.Count > 0 && _releasedInHead == 0 && atSpeaker < _fed.Peek().MixStart)
        {
            // Handed over but not sounding yet (the device's latency at a start): the clock reads
            // the wait, so it runs with the wall clock from the start instead of standing still.
            var head = _fed.Peek();
            _timeCursor = head.CursorStart - ((head.MixStart - atSpeaker) * ((double)head.Clip.SampleRate / outRate));
        }
    }

    private void ReleaseTaps(long heard, int outRate, int outChannels)
    {
        while (_fed.Count > 0)
        {
            var span = _fed.Peek();
            var upTo = (int)Math.Min(span.Frames, heard - span.MixStart);
            if (upTo <= _releasedInHead)
            {
                return;
            }

            var ratio = (double)span.Clip.SampleRate / outRate;
            var from = span.CursorStart + (_releasedInHead * ratio);
            var outBlock = _renderer.Render(span.Clip, from, upTo - _releasedInHead, outRate, outChannels, Volume, Level, out var clipSamples);
            BlockStart = from;
            _heardCursor = span.CursorStart + (upTo * ratio);
            ClipSamplesPlayed?.Invoke(clipSamples, span.Clip.Channels, span.Clip.SampleRate);
            OutputSamplesPlayed?.Invoke(outBlock, outChannels, outRate);
            if (upTo < span.Frames)
            {
                _releasedInHead = upTo;
                return;
            }

            _fed.Dequeue();
            _releasedInHead = 0;
        }
    }

    /// <summary>A stretch of the output's stream that this source filled from its clip.</summary>
    private readonly record struct FedSpan(long MixStart, int Frames, double CursorStart, AudioClip Clip);
}
