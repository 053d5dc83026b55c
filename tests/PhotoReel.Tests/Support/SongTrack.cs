namespace PhotoReel.Tests.Support;

/// <summary>
/// A song in sections at one tempo, made from drum tracks on the same beat grid: each section is
/// sparse (a kick a bar over the pad) or full, at its own level, and begins on a downbeat (the
/// sections cross over in 20 ms just before it).
/// </summary>
public static class SongTrack
{
    public const double Bpm = 120;

    /// <param name="sections">Each section's length in bars, level and whether it is sparse.</param>
    /// <returns>The stereo samples, every beat's time, and each section's start.</returns>
    public static (float[] Interleaved, double[] Beats, double[] SectionStarts) Make(params (int Bars, float Level, bool Sparse)[] sections)
    {
        ArgumentNullException.ThrowIfNull(sections);
        const double firstBeat = 0.5;
        var bar = 4 * 60 / Bpm;
        var seconds = firstBeat + (sections.Sum(s => s.Bars) * bar) + 1;
        var starts = new double[sections.Length];
        var frames = (int)(seconds * TempoDrumTrack.SampleRate);
        var song = new float[frames * 2];
        double[] beats = [];
        var at = firstBeat;
        for (var i = 0; i < sections.Length; i++)
        {
            var (bars, level, sparse) = sections[i];
            var (samples, times) = TempoDrumTrack.Make(Bpm, seconds, level, firstBeat, seed: i + 1, sparse: sparse);
            beats = times;
            starts[i] = i == 0 ? 0 : at;
            var from = i == 0 ? 0 : at - 0.02;
            var to = i == sections.Length - 1 ? seconds : at + (bars * bar) - 0.02;
            for (var f = (int)(from * TempoDrumTrack.SampleRate); f < Math.Min(frames, (int)((to + 0.02) * TempoDrumTrack.SampleRate)); f++)
            {
                var t = (double)f / TempoDrumTrack.SampleRate;
                var w = (float)(Math.Clamp((t - from) / 0.02, 0, 1) * (i == sections.Length - 1 ? 1 : Math.Clamp((to + 0.02 - t) / 0.02, 0, 1)));
                song[2 * f] += samples[2 * f] * w;
                song[(2 * f) + 1] += samples[(2 * f) + 1] * w;
            }

            at += bars * bar;
        }

        return (song, beats, starts);
    }
}
