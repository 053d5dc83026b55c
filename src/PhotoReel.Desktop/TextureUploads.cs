using Raylib_cs;
using Texture = PhotoReel.Platform.Graphics.Texture;

namespace PhotoReel.Desktop;

/// <summary>
/// The textures' copies on the GPU: uploaded on first use (again when the pixels changed), freed
/// once nothing refers to the texture any more, and the pixels a photo drops after its upload
/// handed back to the system soon.
/// </summary>
internal sealed unsafe class TextureUploads : IDisposable
{
    private readonly List<(WeakReference<Texture> Owner, Texture2D Gpu)> _uploaded = new();
    private int _sinceSweep;

    /// <summary>The texture on the GPU, uploaded (or refreshed) now if needed. Main thread only.</summary>
    public Texture2D Upload(Texture texture)
    {
        if (texture.GpuHandle is Texture2D existing && texture.GpuVersion == texture.Version)
        {
            return existing;
        }

        var native = texture.NativePixels;
        var pixels = texture.Pixels;
        if (native is null && pixels is null)
        {
            throw new InvalidOperationException("texture has no pixels to upload");
        }

        var bytes = native?.Length ?? pixels!.Length;
        if (texture.GpuHandle is Texture2D old)
        {
            Raylib.UnloadTexture(old);
            _uploaded.RemoveAll(u => u.Gpu.Id == old.Id);
        }

        Texture2D t;
        fixed (byte* managed = pixels)
        {
            var image = new Raylib_cs.Image
            {
                Data = native is not null ? (void*)native.Address : managed,
                Width = texture.Width,
                Height = texture.Height,
                Mipmaps = 1,
                Format = texture.Greyscale ? PixelFormat.UncompressedGrayscale : PixelFormat.UncompressedR8G8B8A8,
            };
            t = Raylib.LoadTextureFromImage(image);
        }

        if (texture.Mipmaps)
        {
            Raylib.GenTextureMipmaps(ref t);
            Raylib.SetTextureFilter(t, texture.Trilinear ? TextureFilter.Trilinear : TextureFilter.Bilinear);
            if (!texture.Trilinear)
            {
                // One level picked by the nearest LOD takes the half-size level from 1.41x on and draws
                // it enlarged (a photo shown whole at 2/3 of its texels looks soft); biased by half a
                // level, the full level serves down to 2x, the next one from there, never enlarged.
                Rlgl.TextureParameters(t.Id, Rlgl.TEXTURE_MIPMAP_BIAS_RATIO, SharpLodBias);
            }
        }
        else
        {
            Raylib.SetTextureFilter(t, TextureFilter.Bilinear);
        }

        Raylib.SetTextureWrap(t, TextureWrap.Clamp);
        texture.GpuHandle = t;
        texture.MarkUploaded();
        if (!texture.Readable)
        {
            CollectReleasedPixels(bytes);
        }
        _uploaded.Add((new WeakReference<Texture>(texture), t));
        return t;
    }

    /// <summary>
    /// Managed pixels dropped once uploaded (a card's) are large-object garbage that only a full
    /// collection reclaims, and none may come for the length of an export; the slides that a newer
    /// load replaced wait for one too, their GPU copies for the sweep and the native pixels of those
    /// never shown for their finalisers. Every 2 MB uploaded (each photo, in practice) asks for one,
    /// in the background. Measured when the slides' pixels were managed, on ten photos of 24 MP: an
    /// export's peak 392-414 MB without, 350-367 with; asking only every 16 MB left it at 389-400.
    /// </summary>
    private void CollectReleasedPixels(int bytes)
    {
        _releasedSinceCollect += bytes;
        if (_releasedSinceCollect >= ReleasedBeforeCollect)
        {
            _releasedSinceCollect = 0;
            GC.Collect(2, GCCollectionMode.Forced, blocking: false);
        }
    }

    // Hundredths of a level.
    private const int SharpLodBias = -50;

    private const long ReleasedBeforeCollect = 2L << 20;
    private long _releasedSinceCollect;

    /// <summary>
    /// Frees the GPU copies of textures nothing refers to any more (the photos of a load that a
    /// newer load replaced), looked for every 60 frames. In software GL those copies are the
    /// process's own memory.
    /// </summary>
    public void SweepUnused()
    {
        if (++_sinceSweep < 60)
        {
            return;
        }

        _sinceSweep = 0;
        for (var i = _uploaded.Count - 1; i >= 0; i--)
        {
            if (!_uploaded[i].Owner.TryGetTarget(out _))
            {
                Raylib.UnloadTexture(_uploaded[i].Gpu);
                _uploaded.RemoveAt(i);
            }
        }
    }

    public void Dispose()
    {
        foreach (var (_, gpu) in _uploaded)
        {
            Raylib.UnloadTexture(gpu);
        }

        _uploaded.Clear();
    }
}
