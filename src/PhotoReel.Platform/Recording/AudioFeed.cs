using PhotoReel.Platform.Audio;

namespace PhotoReel.Platform.Recording;

/// <summary>Commits every sample block the music source plays, with the clock's time.</summary>
public sealed class AudioFeed
{
    private readonly IVideoRecorder _recorder;
    private readonly RealTimeClock _clock;
    private readonly MusicSource _source;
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

        _recorder.CommitSamples(interleaved, channels, _clock.TimestampNs());
        SamplesCommitted += interleaved.Length / Math.Max(1, channels);
    }
}
