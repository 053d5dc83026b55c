/*
 * Walks the RIFF chunks of a stream, forward only, up to the data chunk and returns the sample
 * rate and channel count met in the fmt chunk on the way. Read checks each step and reports a bad
 * or short header as an error text, using ReadExactly to fill its buffers. Nothing is kept between
 * calls: the samples follow at the position where the stream is left.
 */
using System.Buffers.Binary;

namespace PhotoReel.Platform.Audio;

/// <summary>
/// Reads the header ffmpeg writes before float PCM on a pipe. On a pipe the sizes in it are
/// placeholders, so only the format is taken from it and the data runs to the end of the stream.
/// </summary>
internal static class WavStreamHeader
{
    private const int FormatFloat = 3;
    private const int FormatExtensible = 0xFFFE;

    /// <summary>Leaves the stream at the first sample. Returns null and sets error on anything else.</summary>
    public static (int SampleRate, int Channels)? Read(Stream stream, out string? error)
    {
        error = null;
        Span<byte> head = stackalloc byte[12];
        if (!ReadExactly(stream, head))
        {
            error = "no output";
            return null;
        }

        if (!head[..4].SequenceEqual("RIFF"u8) || !head[8..12].SequenceEqual("WAVE"u8))
        {
            error = "unexpected output (not a WAV stream)";
            return null;
        }

        int? rate = null;
        int? channels = null;
        Span<byte> chunkHead = stackalloc byte[8];
        // The bound ends the walk on a stream that keeps sending small chunks but no data chunk.
        for (var chunkIndex = 0; chunkIndex < 64; chunkIndex++)
        {
            if (!ReadExactly(stream, chunkHead))
            {
                error = "output ended inside its header";
                return null;
            }

            var size = BinaryPrimitives.ReadUInt32LittleEndian(chunkHead[4..]);
            // Tested before the size limit below, so a huge placeholder size on the data chunk is
            // not rejected.
            if (chunkHead[..4].SequenceEqual("data"u8))
            {
                if (rate is null || channels is null)
                {
                    error = "output has no format";
                    return null;
                }

                return (rate.Value, channels.Value);
            }

            if (size > 1 << 20)
            {
                error = "output header is damaged";
                return null;
            }

            // RIFF pads odd chunks to an even length: a size of 27 reads 28 bytes, or the next
            // chunk head would start one byte early.
            var body = new byte[size + (size & 1)];
            if (!ReadExactly(stream, body))
            {
                error = "output ended inside its header";
                return null;
            }

            if (chunkHead[..4].SequenceEqual("fmt "u8))
            {
                if (size < 16)
                {
                    error = "output format is damaged";
                    return null;
                }

                int tag = BinaryPrimitives.ReadUInt16LittleEndian(body);
                // The extensible form keeps the real format tag in the first two bytes of its
                // subformat at offset 24, hence at least 26 bytes.
                if (tag == FormatExtensible && size >= 26)
                {
                    tag = BinaryPrimitives.ReadUInt16LittleEndian(body.AsSpan(24));
                }

                channels = BinaryPrimitives.ReadUInt16LittleEndian(body.AsSpan(2));
                rate = (int)BinaryPrimitives.ReadUInt32LittleEndian(body.AsSpan(4));
                int bits = BinaryPrimitives.ReadUInt16LittleEndian(body.AsSpan(14));
                if (tag != FormatFloat || bits != 32 || channels is < 1 or > 8 || rate is < 1 or > 1_000_000)
                {
                    error = "output is not 32-bit float PCM";
                    return null;
                }
            }
        }

        error = "output header is damaged";
        return null;
    }

    /// <summary>
    /// A pipe may return less than asked: if 5 of 12 bytes arrive, the next read asks for the other
    /// 7. An empty buffer succeeds without reading.
    /// </summary>
    private static bool ReadExactly(Stream stream, Span<byte> buffer)
    {
        var done = 0;
        while (done < buffer.Length)
        {
            var n = stream.Read(buffer[done..]);
            if (n <= 0)
            {
                return false;
            }

            done += n;
        }

        return true;
    }
}
