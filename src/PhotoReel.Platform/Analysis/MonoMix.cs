namespace PhotoReel.Platform.Analysis;

/// <summary>Folds interleaved multi-channel samples to mono (the mean of the channels).</summary>
public static class MonoMix
{
    /// <summary>
    /// Writes one mono sample per whole frame of <paramref name="interleaved"/> into
    /// <paramref name="mono"/> and returns how many were written. A trailing partial frame is ignored.
    /// </summary>
    public static int Mix(ReadOnlySpan<float> interleaved, int channels, Span<float> mono)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(channels, 1);
        int frames = interleaved.Length / channels;
        if (mono.Length < frames)
        {
            throw new ArgumentException($"The mono buffer needs {frames} samples, it has {mono.Length}.", nameof(mono));
        }

        if (channels == 1)
        {
            interleaved[..frames].CopyTo(mono);
            return frames;
        }

        if (channels == 2)
        {
            for (int f = 0, s = 0; f < frames; f++, s += 2)
            {
                mono[f] = 0.5f * (interleaved[s] + interleaved[s + 1]);
            }

            return frames;
        }

        float scale = 1f / channels;
        for (int f = 0, s = 0; f < frames; f++, s += channels)
        {
            float sum = 0;
            for (int c = 0; c < channels; c++)
            {
                sum += interleaved[s + c];
            }

            mono[f] = sum * scale;
        }

        return frames;
    }

    /// <summary>
    /// Mixes into <paramref name="buffer"/>, growing it only when it is too small, and returns the
    /// mono samples written. Keep the same buffer across frames so steady playback allocates nothing.
    /// </summary>
    public static ReadOnlySpan<float> Mix(ReadOnlySpan<float> interleaved, int channels, ref float[] buffer)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(channels, 1);
        int frames = interleaved.Length / channels;
        if (buffer is null || buffer.Length < frames)
        {
            buffer = new float[Math.Max(frames, buffer is null ? 0 : buffer.Length * 2)];
        }

        int written = Mix(interleaved, channels, buffer.AsSpan());
        return buffer.AsSpan(0, written);
    }
}
