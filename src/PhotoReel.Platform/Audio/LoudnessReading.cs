namespace PhotoReel.Platform.Audio;

/// <summary>A track's integrated loudness (LUFS, negative infinity for silence) and its true peak (dBTP).</summary>
public readonly record struct LoudnessReading(double IntegratedLufs, double TruePeakDb);
