using PhotoReel.Platform.Audio;

namespace PhotoReel.Platform.Recording;

/// <summary>
/// Commits every sample block the music source plays, with the clock's time, through the video's
/// envelope: faded in from the first block, faded out to the end once that is known.
/// </summary>
public sealed class AudioFeed
{
    private readonly IVideoRecorder _recorder;
    private readonly RealTimeClock _clock;
    private readonly MusicSource _source;
    private readonly VideoAudioEnvelope _envelope = new();
    private float[] _block = Array.Empty<float>();
    private bool _started;
    private bool _ended;

    public AudioFeed(IVideoRecorder recorder, RealTimeClock clock, MusicSource source, bool mute)
    {
        _recorder = recorder ?? throw new ArgumentNullException(nameof(recorder));
        _clock = clock ?? throw new ArgumentNullException(nameof(clock));
        _source = source ?? throw new ArgumentNullException(nameof(source));
        Mute = mute;
        _source.OutputSamplesPlayed += OnSamples;
    }

    /// <summary>Muting would silence the block for the speakers only; the recording keeps it.</summary>
    public bool Mute { get; }

    public long SamplesCommitted { get; private set; }

    /// <summary>The video ends this many seconds into the recording: the music fades out to reach silence there.</summary>
    public void EndsAt(double seconds) => _envelope.End = seconds;

    public void End()
    {
        if (!_ended)
        {
            _ended = true;
            _source.OutputSamplesPlayed -= OnSamples;
        }
    }

    private void OnSamples(ReadOnlySpan<float> interleaved, int channels, int sampleRate)
    {
        if (_ended)
        {
            return;
        }

        var now = _clock.TimestampNs();
        if (!_started)
        {
            _started = true;
            _envelope.Start = now / 1e9;
        }

        channels = Math.Max(1, channels);
        if (_block.Length < interleaved.Length)
        {
            _block = new float[interleaved.Length];
        }

        var block = _block.AsSpan(0, interleaved.Length);
        var start = now / 1e9;
        for (var f = 0; f < interleaved.Length / channels; f++)
        {
            var gain = _envelope.GainAt(start + ((double)f / sampleRate));
            for (var c = 0; c < channels; c++)
            {
                var i = (f * channels) + c;
                block[i] = interleaved[i] * gain;
            }
        }

        _recorder.CommitSamples(block, channels, now);
        SamplesCommitted += interleaved.Length / channels;
    }
}
