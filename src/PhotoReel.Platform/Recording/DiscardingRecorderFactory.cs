namespace PhotoReel.Platform.Recording;

/// <summary>
/// Recorders that take frames and samples and throw them away, completing at once: measures what
/// drawing and reading back cost without the encoder (PHOTOREEL_BENCH_RECORDER=discard).
/// </summary>
public sealed class DiscardingRecorderFactory : IRecorderFactory
{
    public IVideoRecorder Create(RecorderSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        return new DiscardingRecorder(settings);
    }

    public string? Preflight(string outputFolder) => null;

    private sealed class DiscardingRecorder : IVideoRecorder
    {
        private readonly RecorderSettings _settings;

        public DiscardingRecorder(RecorderSettings settings) => _settings = settings;

        public string OutputPath => _settings.OutputPath;

        public event Action<string>? Failed
        {
            add { }
            remove { }
        }

        public void CommitFrame(ReadOnlySpan<byte> rgba, long timestampNs, bool bottomUp = false)
        {
        }

        public void CommitSamples(ReadOnlySpan<float> interleaved, int channels, long timestampNs)
        {
        }

        public void Finish() => _settings.OnComplete(_settings.OutputPath);

        public void Abort()
        {
        }

        public void Dispose()
        {
        }
    }
}
