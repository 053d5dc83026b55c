namespace PhotoReel.Platform.Recording;

/// <summary>What the recording controller and the feeds need of a recorder; the MP4 recorder and test doubles implement it.</summary>
public interface IVideoRecorder : IDisposable
{
    string OutputPath { get; }

    /// <summary>Raised once, with a reason, when the recording cannot be completed.</summary>
    event Action<string>? Failed;

    void CommitFrame(ReadOnlySpan<byte> rgba, long timestampNs, bool bottomUp = false);

    void CommitSamples(ReadOnlySpan<float> interleaved, int channels, long timestampNs);

    /// <summary>Ends the inputs; the completion report follows from the recorder's own thread.</summary>
    void Finish();

    /// <summary>Stops at once and removes what was written.</summary>
    void Abort();
}
