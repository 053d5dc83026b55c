namespace PhotoReel.Platform.Graphics;

/// <summary>
/// Decoded pixels in CPU memory: RGBA8888, straight (unpremultiplied) alpha, sRGB, top row first,
/// no row padding. The image takes the array it is given; nothing else should write to it afterwards.
/// </summary>
public sealed class DecodedImage
{
    public DecodedImage(int width, int height, byte[] rgba)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        ArgumentNullException.ThrowIfNull(rgba);
        if (rgba.LongLength != (long)width * height * 4)
        {
            throw new ArgumentException($"Expected {(long)width * height * 4} bytes for {width}x{height} RGBA, got {rgba.LongLength}.", nameof(rgba));
        }

        Width = width;
        Height = height;
        Rgba = rgba;
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Width * Height * 4 bytes, R, G, B, A per pixel.</summary>
#pragma warning disable CA1819 // The pixel array is handed to the texture upload as is; copying it per access would defeat that.
    public byte[] Rgba { get; }
#pragma warning restore CA1819
}
