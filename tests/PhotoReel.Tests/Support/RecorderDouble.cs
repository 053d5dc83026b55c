using PhotoReel.Platform.Recording;

namespace PhotoReel.Tests.Support;

/// <summary>A recorder that only notes what it was given and completes from a thread of its own, as the real one does.</summary>
public sealed class RecorderDouble : IVideoRecorder
{
    private readonly RecorderSettings _settings;
    private readonly Func<bool>? _flagAtCall;
    private readonly bool _holdCompletion;

    public RecorderDouble(RecorderSettings settings, Func<bool>? recordingFlag, bool holdCompletion = false)
    {
        _holdCompletion = holdCompletion;
        _settings = settings;
        _flagAtCall = recordingFlag;
        FlagWhenCreated = recordingFlag?.Invoke();
    }

    public RecorderSettings Settings => _settings;

    public string OutputPath => _settings.OutputPath;

    public bool? FlagWhenCreated { get; }

    public bool? FlagWhenFinished { get; private set; }

    public List<long> FrameTimes { get; } = new();

    public List<long> SampleTimes { get; } = new();

    /// <summary>Sample frames committed, all blocks together.</summary>
    public long SampleFrames { get; private set; }

    public bool Finished { get; private set; }

    public bool Aborted { get; private set; }

    public event Action<string>? Failed;

    public void CommitFrame(ReadOnlySpan<byte> rgba, long timestampNs, bool bottomUp = false) => FrameTimes.Add(timestampNs);

    public void CommitSamples(ReadOnlySpan<float> interleaved, int channels, long timestampNs)
    {
        lock (SampleTimes)
        {
            SampleTimes.Add(timestampNs);
            // Interleaved floats divided by channels gives frames: 2048 floats in stereo count as
            // 1024. Max keeps a channel count of 0 from dividing by zero.
            SampleFrames += interleaved.Length / Math.Max(1, channels);
        }
    }

    public void Finish()
    {
        Finished = true;
        FlagWhenFinished = _flagAtCall?.Invoke();
        if (HasFailed)
        {
            return; // a failed recorder never completes
        }

        if (!_holdCompletion)
        {
            Complete();
        }
    }

    /// <summary>The file is complete and checked (for a recorder made to hold its completion until told).</summary>
    public void Complete()
    {
        var t = new Thread(() => _settings.OnComplete(_settings.OutputPath));
        t.Start();
        t.Join();
    }

    public bool HasFailed { get; private set; }

    public void Fail(string reason)
    {
        HasFailed = true;
        Failed?.Invoke(reason);
    }

    public void Abort() => Aborted = true;

    public void Dispose()
    {
    }
}
