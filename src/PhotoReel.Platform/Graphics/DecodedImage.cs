namespace PhotoReel.Platform.Graphics;

/// <summary>
/// Decoded pixels in CPU memory: RGBA8888, straight (unpremultiplied) alpha, sRGB, top row first,
/// no row padding; in a managed array, or for a slide in <see cref="NativePixels"/> that its
/// texture takes over. The image takes the storage it is given; nothing else should write to it afterwards.
/// </summary>
public sealed class DecodedImage
{
    private readonly byte[]? _rgba;

    public DecodedImage(int width, int height, byte[] rgba)
        : this(width, height, rgba?.LongLength ?? throw new ArgumentNullException(nameof(rgba)))
    {
        _rgba = rgba;
    }

    public DecodedImage(int width, int height, NativePixels native)
        : this(width, height, native?.Length ?? throw new ArgumentNullException(nameof(native)))
    {
        Native = native;
    }

    private DecodedImage(int width, int height, long length)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        if (length != (long)width * height * 4)
        {
            throw new ArgumentException($"Expected {(long)width * height * 4} bytes for {width}x{height} RGBA, got {length}.", nameof(length));
        }

        Width = width;
        Height = height;
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Width * Height * 4 bytes, R, G, B, A per pixel, in a managed array; only for an image not made in native memory.</summary>
#pragma warning disable CA1819 // The pixel array is handed to the texture upload as is; copying it per access would defeat that.
    public byte[] Rgba => _rgba ?? throw new InvalidOperationException("The pixels are in native memory: read them through Pixels.");
#pragma warning restore CA1819

    /// <summary>The pixels in native memory, or null for a managed image.</summary>
    public NativePixels? Native { get; }

    /// <summary>The pixels wherever they are.</summary>
    public Span<byte> Pixels => _rgba ?? Native!.Span;
}
