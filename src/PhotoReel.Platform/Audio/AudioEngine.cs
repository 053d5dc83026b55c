using PhotoReel.Platform.Scene;

namespace PhotoReel.Platform.Audio;

/// <summary>
/// Mixes the playing music sources into the output once per frame (the loop's audio step),
/// keeps the most recent mixed samples per channel, and hands each mixed block to whoever asks.
/// </summary>
public sealed class AudioEngine : IDisposable
{
    private const int HistoryFrames = 8192;

    private readonly List<MusicSource> _sources = new();
    private readonly float[][] _history;
    private float[] _mix = Array.Empty<float>();
    private bool _musicWasPlaying;

    // Mixed frames the output holds but has not played yet (a device fed ahead holds up to a ring's worth).
    private readonly NativeSampleRing _pending;
    private readonly float[] _pendingChunk;
    private int _historyPos;

    public AudioEngine(AudioOutput output)
    {
        Output = output ?? throw new ArgumentNullException(nameof(output));
        _history = Enumerable.Range(0, output.Channels).Select(_ => new float[HistoryFrames]).ToArray();
        _pending = new NativeSampleRing(1 << 16, output.Channels);
        _pendingChunk = new float[HistoryFrames * output.Channels];
    }

    public AudioOutput Output { get; private set; }

    public int SampleRate => Output.SampleRate;

    public int Channels => Output.Channels;

    /// <summary>Each mixed block as it goes to the output.</summary>
    public event SamplesHandler? BlockMixed;

    /// <summary>
    /// Sends the mix to another output from the next pump on, at the same rate and channels (the
    /// sources' cursors and the taps go on as they were). The caller keeps owning the outputs: the
    /// one left is not disposed here, and it simply gets nothing more; it is told the music stopped,
    /// so a device that runs dry there plays silence on purpose rather than a gap in the music.
    /// </summary>
    public void SwitchOutput(AudioOutput output)
    {
        ArgumentNullException.ThrowIfNull(output);
        if (output.SampleRate != Output.SampleRate || output.Channels != Output.Channels)
        {
            throw new ArgumentException($"the new output runs at {output.SampleRate} Hz x{output.Channels}, the engine at {Output.SampleRate} Hz x{Output.Channels}", nameof(output));
        }

        if (!ReferenceEquals(output, Output))
        {
            Output.NoteMusicPlaying(false);
        }

        Output = output;
    }

    internal void Add(MusicSource source)
    {
        if (!_sources.Contains(source))
        {
            _sources.Add(source);
        }
    }

    internal void Remove(MusicSource source) => _sources.Remove(source);

    /// <summary>Attaches the engine to a loop and a context, so sources find it.</summary>
    public void Install(SceneContext context, FrameLoop loop)
    {
        ArgumentNullException.ThrowIfNull(context);
        ArgumentNullException.ThrowIfNull(loop);
        context.SetService(this);
        loop.AudioPump.Add(() => Pump(context.Time.FrameTime));
    }

    public void Pump(double frameSeconds)
    {
        var playing = false;
        foreach (var s in _sources)
        {
            playing |= s.IsPlaying;
        }

        if (playing && !_musicWasPlaying)
        {
            // Only silence is queued: drop it, so the music starts at the device's next pull.
            DiscardQueued();
        }

        _musicWasPlaying = playing;
        Output.NoteMusicPlaying(playing);
        for (var block = 0; block < Output.MaxBlocksPerFrame; block++)
        {
            var frames = Output.FramesWanted(block == 0 ? frameSeconds : 0);
            if (frames <= 0)
            {
                break;
            }

            PumpBlock(frames);
        }

        ReleaseHeard();
    }

    /// <summary>
    /// Drops what the output holds but has not played (a source stopped or paused): heard at once
    /// rather than a lead later. The taps never see the dropped frames.
    /// </summary>
    internal void DiscardQueued()
    {
        if (Output.DiscardQueued() is not { } soundsUpTo)
        {
            return;
        }

        // What the device took before the drop still sounds: the taps get it, the rest never.
        Release(Math.Clamp(soundsUpTo, FramesHeard, FramesMixed), soundsUpTo);
        foreach (var s in _sources)
        {
            s.DropFed();
        }

        TakePending(FramesMixed, toTaps: false);
    }

    /// <summary>Frames of the output's stream handed over so far.</summary>
    public long FramesMixed { get; private set; }

    /// <summary>Frames of the output's stream played so far: the taps have seen up to here.</summary>
    public long FramesHeard { get; private set; }

    private void PumpBlock(int frames)
    {
        var ch = Output.Channels;
        if (_mix.Length < frames * ch)
        {
            _mix = new float[frames * ch * 2];
        }

        var mix = _mix.AsSpan(0, frames * ch);
        mix.Clear();
        foreach (var s in _sources.ToArray())
        {
            s.MixInto(mix, frames, Output.SampleRate, ch, FramesMixed);
        }

        Output.Write(mix);
        _pending.Write(mix);
        FramesMixed += frames;
    }

    /// <summary>The taps follow the ear, not the feed: they get each stretch once the output has played it.</summary>
    private void ReleaseHeard()
    {
        var atSpeaker = Output.FramesHeard(FramesMixed);
        Release(Math.Clamp(atSpeaker, FramesHeard, FramesMixed), atSpeaker);
    }

    /// <summary>
    /// Hands the taps what was heard up to <paramref name="heard"/>. <paramref name="atSpeaker"/> is
    /// the output's own reading, which may still be short of music just handed over: its clock then
    /// reads the short wait before the music sounds.
    /// </summary>
    private void Release(long heard, long atSpeaker)
    {
        foreach (var s in _sources.ToArray())
        {
            s.ReleaseHeard(heard, atSpeaker, Output.SampleRate, Output.Channels);
        }

        TakePending(heard, toTaps: true);
    }

    /// <summary>Takes the mixed frames up to <paramref name="upTo"/> off the pending ring; with <paramref name="toTaps"/> they go to the history and the block tap (false for dropped frames).</summary>
    private void TakePending(long upTo, bool toTaps)
    {
        var ch = Output.Channels;
        while (FramesHeard < upTo)
        {
            var frames = (int)Math.Min(upTo - FramesHeard, _pendingChunk.Length / ch);
            var chunk = _pendingChunk.AsSpan(0, frames * ch);
            _pending.Drain(chunk, 0);
            FramesHeard += frames;
            if (toTaps)
            {
                Remember(chunk);
                BlockMixed?.Invoke(chunk, ch, Output.SampleRate);
            }
        }
    }

    private void Remember(ReadOnlySpan<float> mix)
    {
        var ch = Output.Channels;
        for (var i = 0; i < mix.Length / ch; i++)
        {
            for (var c = 0; c < ch; c++)
            {
                _history[c][_historyPos] = mix[(i * ch) + c];
            }

            _historyPos = (_historyPos + 1) % HistoryFrames;
        }
    }

    /// <summary>The most recent mixed samples of one channel, oldest first, filling the whole buffer.</summary>
    public void GetOutputData(float[] destination, int channel)
    {
        ArgumentNullException.ThrowIfNull(destination);
        var h = _history[Math.Clamp(channel, 0, _history.Length - 1)];
        var n = Math.Min(destination.Length, HistoryFrames);
        var start = (_historyPos - n + HistoryFrames) % HistoryFrames;
        for (var i = 0; i < n; i++)
        {
            destination[i] = h[(start + i) % HistoryFrames];
        }
    }

    public void Dispose()
    {
        _pending.Dispose();
        Output.Dispose();
    }
}
