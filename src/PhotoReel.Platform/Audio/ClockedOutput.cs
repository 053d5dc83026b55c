namespace PhotoReel.Platform.Audio;

/// <summary>
/// An output that takes exactly the frame's length of samples each frame and discards them:
/// the virtual output of a fixed-clock run (735 samples per 1/60 s at 44.1 kHz), or the silent
/// stand-in for a missing sound device. Fractions of a sample carry over to the next frame.
/// </summary>
public sealed class ClockedOutput : AudioOutput
{
    private double _carry;

    public ClockedOutput(int sampleRate = 44100, int channels = 2)
        : base(sampleRate, channels)
    {
    }

    public long FramesTaken { get; private set; }

    public override int FramesWanted(double frameSeconds)
    {
        var exact = (frameSeconds * SampleRate) + _carry;
        var whole = (int)Math.Floor(exact + 1e-9);
        _carry = exact - whole;
        return Math.Max(0, whole);
    }

    public override void Write(ReadOnlySpan<float> interleaved) => FramesTaken += interleaved.Length / Channels;
}
