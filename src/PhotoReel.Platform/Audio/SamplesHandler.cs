namespace PhotoReel.Platform.Audio;

/// <summary>Receives a block of interleaved samples as it is played.</summary>
public delegate void SamplesHandler(ReadOnlySpan<float> interleaved, int channels, int sampleRate);
