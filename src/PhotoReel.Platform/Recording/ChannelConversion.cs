namespace PhotoReel.Platform.Recording;

/// <summary>Converts interleaved float audio between channel counts.</summary>
internal static class ChannelConversion
{
    /// <summary>Many to one averages; mono spreads to every channel; otherwise channels map one to one and missing ones stay silent.</summary>
    public static void Convert(ReadOnlySpan<float> source, int sourceChannels, Span<float> target, int targetChannels)
    {
        if (sourceChannels == targetChannels)
        {
            source.CopyTo(target);
            return;
        }

        var frames = source.Length / sourceChannels;
        if (targetChannels == 1)
        {
            var scale = 1f / sourceChannels;
            for (var f = 0; f < frames; f++)
            {
                var sum = 0f;
                for (var c = 0; c < sourceChannels; c++)
                {
                    sum += source[(f * sourceChannels) + c];
                }

                target[f] = sum * scale;
            }

            return;
        }

        for (var f = 0; f < frames; f++)
        {
            for (var c = 0; c < targetChannels; c++)
            {
                target[(f * targetChannels) + c] = sourceChannels == 1
                    ? source[f]
                    : c < sourceChannels ? source[(f * sourceChannels) + c] : 0f;
            }
        }
    }
}
