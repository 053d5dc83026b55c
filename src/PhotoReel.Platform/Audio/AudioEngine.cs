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
    private int _historyPos;

    public AudioEngine(AudioOutput output)
    {
        Output = output ?? throw new ArgumentNullException(nameof(output));
        _history = Enumerable.Range(0, output.Channels).Select(_ => new float[HistoryFrames]).ToArray();
    }

    public AudioOutput Output { get; private set; }

    public int SampleRate => Output.SampleRate;

    public int Channels => Output.Channels;

    /// <summary>Each mixed block as it goes to the output.</summary>
    public event SamplesHandler? BlockMixed;

    /// <summary>
    /// Sends the mix to another output from the next pump on, at the same rate and channels (the
    /// sources' cursors and the taps go on as they were). The caller keeps owning the outputs: the
    /// one left is not disposed here, and it simply gets nothing more.
    /// </summary>
    public void SwitchOutput(AudioOutput output)
    {
        ArgumentNullException.ThrowIfNull(output);
        if (output.SampleRate != Output.SampleRate || output.Channels != Output.Channels)
        {
            throw new ArgumentException($"the new output runs at {output.SampleRate} Hz x{output.Channels}, the engine at {Output.SampleRate} Hz x{Output.Channels}", nameof(output));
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
        for (var block = 0; block < Output.MaxBlocksPerFrame; block++)
        {
            var frames = Output.FramesWanted(block == 0 ? frameSeconds : 0);
            if (frames <= 0)
            {
                return;
            }

            PumpBlock(frames);
        }
    }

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
            s.MixInto(mix, frames, Output.SampleRate, ch);
        }

        Output.Write(mix);
        for (var i = 0; i < frames; i++)
        {
            for (var c = 0; c < ch; c++)
            {
                _history[c][_historyPos] = mix[(i * ch) + c];
            }

            _historyPos = (_historyPos + 1) % HistoryFrames;
        }

        BlockMixed?.Invoke(mix, ch, Output.SampleRate);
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

    public void Dispose() => Output.Dispose();
}
