namespace PhotoReel.Platform.Graphics;

/// <summary>
/// A picture the renderer can draw. It holds CPU pixels until the renderer uploads it on the
/// main thread; a non-readable texture drops them after the upload. Without a window it stays
/// a plain pixel buffer, so everything that makes textures runs in tests.
/// </summary>
public sealed class Texture
{
    private byte[]? _pixels;
    private NativePixels? _native;

    public Texture(int width, int height, byte[]? rgba = null, bool mipmaps = false)
    {
        if (width <= 0 || height <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(width), "a texture needs a positive size");
        }

        Width = width;
        Height = height;
        _pixels = rgba ?? new byte[width * height * 4];
        Mipmaps = mipmaps;
    }

    /// <summary>A texture over decoded pixels in native memory, which it owns: a non-readable one frees them once uploaded.</summary>
    public Texture(DecodedImage image, bool mipmaps)
    {
        ArgumentNullException.ThrowIfNull(image);
        Width = image.Width;
        Height = image.Height;
        _native = image.Native;
        _pixels = _native is null ? image.Rgba : null;
        Mipmaps = mipmaps;
    }

    public int Width { get; private set; }

    public int Height { get; private set; }

    /// <summary>When false, the pixels are not kept for reading back once uploaded.</summary>
    public bool Readable { get; set; } = true;

    public bool Mipmaps { get; set; }

    /// <summary>
    /// Sample between mip levels when drawn small. Off for slides: they are drawn at two-thirds of
    /// their size or more, where one level looks the same and costs half as much in software GL.
    /// </summary>
    public bool Trilinear { get; set; } = true;

    /// <summary>Colour space of the pixels: sRGB for photos, linear for masks.</summary>
    public bool Srgb { get; set; } = true;

    /// <summary>For masks and other single-channel data, uploaded as greyscale.</summary>
    public bool Greyscale { get; private set; }

    /// <summary>Every pixel fully opaque (measured when the slide is made; false when not known).</summary>
    public bool Opaque { get; set; }

    /// <summary>A tiny blurred copy of a photo, drawn behind it where the photo does not fill its slot.</summary>
    public Texture? Backdrop { get; set; }

    /// <summary>Where the photo's subject is, in its unit square (0,0 top-left), for framing that keeps it in view; null when not measured.</summary>
    public System.Numerics.Vector2? Subject { get; set; }

    /// <summary>Bumped whenever the pixels change, so the renderer knows to upload again.</summary>
    public int Version { get; private set; }

    /// <summary>The renderer's GPU object for this texture; owned by the renderer.</summary>
    public object? GpuHandle { get; set; }

    public int GpuVersion { get; set; } = -1;

    /// <summary>The pixels in a managed array (RGBA, or one byte per pixel for greyscale), or null after a non-readable upload or when they are native.</summary>
    public byte[]? Pixels => _pixels;

    /// <summary>The pixels in native memory (a slide's), or null after a non-readable upload or when they are managed.</summary>
    public NativePixels? NativePixels => _native;

    public static Texture Greyscale8(int width, int height, byte[] values)
    {
        ArgumentNullException.ThrowIfNull(values);
        if (values.Length != width * height)
        {
            throw new ArgumentException("one byte per pixel expected", nameof(values));
        }

        var t = new Texture(width, height, values) { Srgb = false };
        t.Greyscale = true;
        return t;
    }

    /// <summary>Replaces the pixels and the size (the texture takes the size of the new picture).</summary>
    public void SetPixels(int width, int height, byte[] rgba)
    {
        ArgumentNullException.ThrowIfNull(rgba);
        Width = width;
        Height = height;
        _pixels = rgba;
        _native?.Dispose();
        _native = null;
        Greyscale = false;
        Version++;
    }

    /// <summary>Called by the renderer after upload.</summary>
    public void MarkUploaded()
    {
        GpuVersion = Version;
        if (!Readable)
        {
            _pixels = null;
            _native?.Dispose();
            _native = null;
        }
    }
}
