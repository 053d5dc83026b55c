/*
 * Decodes the first page of a TIFF held in memory, or reads just its upright size, by letting
 * libtiff call back into this class for its input. Both entry points pin the bytes, open a
 * FirstPage on them and dispose it before the pin ends, because libtiff and the Source struct hold
 * raw pointers into them. Decode checks the limits, takes a share of the decode budget, lets
 * libtiff fill a bitmap in stored orientation and hands that to PixelOps.Finish for scaling and
 * turning. Orientation and ICC profile come from the bytes through TiffDirectory.
 */
using System.Runtime.InteropServices;
using SkiaSharp;
using static PhotoReel.Platform.Graphics.Formats.Tiff.TiffLibrary;

namespace PhotoReel.Platform.Graphics.Formats.Tiff;

/// <summary>
/// A TIFF's first page (a camera's or a scanner's; 8 or 16 bits, RGB, grey, palette or CMYK, any
/// compression libtiff knows) through libtiff's RGBA reader, read from memory the program owns.
/// Decoded whole, then scaled, turned by its orientation tag and converted to sRGB from its ICC
/// profile like every other photo.
/// </summary>
internal static unsafe class TiffDecoder
{
    private const ushort OrientationTag = 274;
    private const ushort IccProfileTag = 34675;
    private const string Missing = "TIFF images need libtiff, which is not installed (Debian and Ubuntu: apt install libtiff6).";

    /// <summary>
    /// The handlers are global to libtiff, so they are set once per process. This is also the first
    /// native call: without libtiff it throws DllNotFoundException before anything is allocated,
    /// and Lazy rethrows that same exception on later calls.
    /// </summary>
    private static readonly Lazy<bool> Silenced = new(() =>
    {
        SetErrorHandler(IntPtr.Zero);
        SetWarningHandler(IntPtr.Zero);
        return true;
    });

    public static DecodedImage? Decode(ReadOnlySpan<byte> encoded, DecodeTarget target, out string? error)
    {
        try
        {
            fixed (byte* bytes = encoded)
            {
                using var page = FirstPage.Open(bytes, encoded.Length, out error);
                return page is null ? null : Decode(page, encoded, target, out error);
            }
        }
        catch (DllNotFoundException)
        {
            error = Missing;
            return null;
        }
    }

    public static bool TryReadSize(ReadOnlySpan<byte> encoded, out int width, out int height)
    {
        width = 0;
        height = 0;
        try
        {
            fixed (byte* bytes = encoded)
            {
                using var page = FirstPage.Open(bytes, encoded.Length, out _);
                if (page is null)
                {
                    return false;
                }

                // Width and height swap for a transposed origin: a page stored as 4000x3000 is
                // reported as 3000x4000.
                var transposed = PixelOps.IsTransposed(Origin(page, encoded));
                (width, height) = transposed ? (page.Height, page.Width) : (page.Width, page.Height);
                return width > 0 && height > 0;
            }
        }
        catch (DllNotFoundException)
        {
            return false;
        }
    }

    private static DecodedImage? Decode(FirstPage page, ReadOnlySpan<byte> encoded, DecodeTarget target, out string? error)
    {
        // Runs before any pixel memory is taken. libtiff's reader cannot decode at a reduced size,
        // so even a small target needs the whole page in memory, and a reduced target is held to
        // the whole-decode limit too.
        error = DecodeLimits.HeaderProblem(page.Width, page.Height)
            ?? (target.Reduced ? DecodeLimits.WholeProblem(page.Width, page.Height) : null);
        if (error is not null)
        {
            return null;
        }

        var origin = Origin(page, encoded);
        var transposed = PixelOps.IsTransposed(origin);
        var (uprightWidth, uprightHeight) = transposed ? (page.Height, page.Width) : (page.Width, page.Height);
        // The target is worked out from the upright size, while the bitmap below keeps the stored
        // size; Finish gets the origin to bridge the two.
        var (width, height) = target.SizeOf(uprightWidth, uprightHeight);
        using var colourSpace = ColourSpace(encoded);

        // libtiff hands out associated (premultiplied) alpha.
        var info = new SKImageInfo(page.Width, page.Height, SKColorType.Rgba8888, page.HasAlpha ? SKAlphaType.Premul : SKAlphaType.Opaque, colourSpace);
        // Held until the method returns, so it covers Finish as well. The cast comes before the
        // product because 50000 x 50000 is 2,500,000,000, more than an int holds.
        using var lease = DecodeBudget.Take((long)page.Width * page.Height);
        using var stored = PixelOps.TryAllocate(info);
        // libtiff is told no row stride and writes rows back to back, so a bitmap with padded rows
        // would come out skewed.
        if (stored is null || stored.RowBytes != page.Width * 4)
        {
            error = $"Not enough memory to decode a {page.Width}x{page.Height} image.";
            return null;
        }

        if (!page.ReadInto((uint*)stored.GetPixels()))
        {
            error = "The TIFF's image data cannot be read: it is damaged or cut short (truncated?).";
            return null;
        }

        using var pixels = stored.PeekPixels();
        return PixelOps.Finish(pixels, origin, width, height, target.IntoNative, out error);
    }

    /// <summary>The orientation tag in whatever integer type it was written, else libtiff's reading of it.</summary>
    private static SKEncodedOrigin Origin(FirstPage page, ReadOnlySpan<byte> encoded)
    {
        // A tag from 1 to 8 wins, then libtiff's value if it is in that range, then 1 (top left).
        // With a tag of 9 and libtiff saying 6, the result is 6. The cast works because
        // SKEncodedOrigin uses the same numbers.
        var tag = TiffDirectory.TryOpen(encoded, out var directory) ? directory.Integer(OrientationTag) : null;
        return (SKEncodedOrigin)(tag is >= 1 and <= 8 ? tag.Value : page.Orientation is >= 1 and <= 8 ? page.Orientation : 1);
    }

    private static SKColorSpace ColourSpace(ReadOnlySpan<byte> encoded)
    {
        // A missing tag gives an empty span, and CreateIcc gives null for a profile Skia rejects;
        // both end as sRGB.
        var icc = TiffDirectory.TryOpen(encoded, out var directory) ? directory.Bytes(IccProfileTag) : default;
        return icc.Length > 0 && SKColorSpace.CreateIcc(icc.ToArray()) is { } space ? space : SKColorSpace.CreateSrgb();
    }

    /// <summary>The first page, opened on bytes in memory, with its RGBA reader begun.</summary>
    private sealed class FirstPage : IDisposable
    {
        /// <summary>
        /// All three are native and owned by this object from construction until Dispose; the
        /// photo's bytes are only borrowed through the Source.
        /// </summary>
        private readonly IntPtr _tiff;
        private readonly Source* _source;
        private readonly byte* _image;

        private FirstPage(IntPtr tiff, Source* source, byte* image)
        {
            _tiff = tiff;
            _source = source;
            _image = image;
        }

        /// <summary>
        /// The native field is an unsigned 32-bit number. Clamping keeps 3,000,000,000 from turning
        /// negative: it becomes 2,147,483,647, which the limit check then sees.
        /// </summary>
        public int Width => (int)Math.Min(int.MaxValue, *(uint*)(_image + WidthOffset));

        public int Height => (int)Math.Min(int.MaxValue, *(uint*)(_image + HeightOffset));

        public bool HasAlpha => *(int*)(_image + AlphaOffset) != 0;

        public int Orientation => *(ushort*)(_image + OrientationOffset);

        /// <summary>
        /// Each failure path frees what was allocated so far and returns null with an error; on
        /// success ownership passes to the returned FirstPage.
        /// </summary>
        public static FirstPage? Open(byte* bytes, int length, out string? error)
        {
            _ = Silenced.Value;
            // Native memory, since libtiff keeps this address between calls and the garbage
            // collector could move a managed object.
            var source = (Source*)NativeMemory.AllocZeroed((nuint)sizeof(Source));
            *source = new Source { Data = bytes, Length = length };
            var tiff = ClientOpen("photo", "r", (IntPtr)source, &Read, &Write, &Seek, &CloseSource, &Size, &Map, &Unmap);
            if (tiff == IntPtr.Zero)
            {
                NativeMemory.Free(source);
                error = "The TIFF is damaged: its first page cannot be read.";
                return null;
            }

            var image = (byte*)NativeMemory.AllocZeroed(RgbaImageSize);
            var message = stackalloc byte[1024];
            // Begin runs only if the first check passes, and both write their reason into the
            // 1024-byte buffer libtiff expects. The 1 makes the reader stop at the first decoding
            // error, so damaged data fails instead of leaving gaps. RgbaImageEnd is left out here
            // because no reader has begun.
            if (RgbaImageOk(tiff, message) == 0 || RgbaImageBegin(image, tiff, 1, message) == 0)
            {
                error = $"The TIFF cannot be read: {Marshal.PtrToStringUTF8((IntPtr)message)}.";
                NativeMemory.Free(image);
                Close(tiff);
                NativeMemory.Free(source);
                return null;
            }

            error = null;
            return new FirstPage(tiff, source, image);
        }

        /// <summary>The pixels in stored order (asking for the page's own orientation makes libtiff flip nothing).</summary>
        public bool ReadInto(uint* raster)
        {
            *(ushort*)(_image + RequestedOrientationOffset) = (ushort)Orientation;
            // The raster needs room for Width * Height pixels. libtiff packs red into the lowest
            // byte of each uint, which on a little-endian machine is the R, G, B, A byte order of
            // Rgba8888.
            return RgbaImageGet(_image, raster, (uint)Width, (uint)Height) != 0;
        }

        public void Dispose()
        {
            // The order matters: End releases what hangs off the image struct, so it precedes
            // freeing that struct, and Close may still call back with the Source, so that goes
            // last. Call this once only.
            RgbaImageEnd(_image);
            NativeMemory.Free(_image);
            Close(_tiff);
            NativeMemory.Free(_source);
        }
    }

    /// <summary>The bytes libtiff reads, and where it is in them.</summary>
    private struct Source
    {
        public byte* Data;
        public long Length;
        public long Position;
    }

    /// <summary>
    /// libtiff calls this and the callbacks below directly, so their signatures must match the
    /// function pointer types of ClientOpen, and no exception may leave them.
    /// </summary>
    [UnmanagedCallersOnly]
    private static long Read(IntPtr client, byte* buffer, long count)
    {
        var source = (Source*)client;
        // Returns fewer bytes at the end: with length 100 and position 90, a request for 20 gives
        // 10. A position past the end or a negative count gives 0.
        var n = Math.Clamp(source->Length - source->Position, 0, Math.Max(0, count));
        Buffer.MemoryCopy(source->Data + source->Position, buffer, n, n);
        source->Position += n;
        return n;
    }

    /// <summary>
    /// The source is read-only, so a write reports failure.
    /// </summary>
    [UnmanagedCallersOnly]
    private static long Write(IntPtr client, byte* buffer, long count) => -1;

    [UnmanagedCallersOnly]
    private static ulong Seek(IntPtr client, ulong offset, int whence)
    {
        var source = (Source*)client;
        // 1 counts from the current position, 2 from the end, anything else from the start. A
        // backward step arrives as a wrapped unsigned number that the cast makes negative again:
        // length 100 with offset -8 gives 92.
        var target = whence switch
        {
            1 => source->Position + (long)offset,
            2 => source->Length + (long)offset,
            _ => (long)offset,
        };
        // All bits set is how libtiff sees a failed seek; the position stays as it was. Seeking
        // past the end is accepted, and Read then returns 0.
        if (target < 0)
        {
            return ulong.MaxValue;
        }

        source->Position = target;
        return (ulong)target;
    }

    /// <summary>
    /// Frees nothing: Open and Dispose free the Source themselves after Close.
    /// </summary>
    [UnmanagedCallersOnly]
    private static int CloseSource(IntPtr client) => 0;

    [UnmanagedCallersOnly]
    private static ulong Size(IntPtr client) => (ulong)((Source*)client)->Length;

    /// <summary>The bytes are already in memory: libtiff reads them in place rather than through copies.</summary>
    [UnmanagedCallersOnly]
    private static int Map(IntPtr client, byte** data, ulong* size)
    {
        var source = (Source*)client;
        *data = source->Data;
        *size = (ulong)source->Length;
        // Nonzero tells libtiff the mapping worked, so it may use the pinned bytes until the page
        // is closed.
        return 1;
    }

    /// <summary>
    /// Nothing to undo, as Map handed out the caller's own pinned bytes.
    /// </summary>
    [UnmanagedCallersOnly]
    private static void Unmap(IntPtr client, byte* data, ulong size)
    {
    }
}
