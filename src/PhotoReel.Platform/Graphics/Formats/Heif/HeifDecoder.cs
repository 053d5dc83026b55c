/*
 * Turns HEIC or AVIF bytes into a DecodedImage, or reads just their size, by calling libheif
 * through pointers. Both entry points pin the caller's bytes, open them as a HeifFile and turn a
 * missing library into an ordinary failure result. A decode then checks the size limits, works out
 * alpha and colour space, takes a share of the decode budget, has libheif produce RGBA pixels and
 * hands them to PixelOps.Finish. The bytes must stay pinned until the file is closed, because
 * libheif reads them in place.
 */
using SkiaSharp;
using static PhotoReel.Platform.Graphics.Formats.Heif.HeifLibrary;

namespace PhotoReel.Platform.Graphics.Formats.Heif;

/// <summary>
/// HEIC and AVIF photos through libheif: the primary image, with the file's own rotation and
/// mirroring (irot, imir) applied by libheif (an EXIF orientation inside is not applied again),
/// decoded whole (neither codec offers a reduced decode here) and converted to sRGB from its ICC
/// profile or its nclx colour description.
/// </summary>
internal static unsafe class HeifDecoder
{
    private const string Missing = "HEIC and AVIF photos need libheif, which is not installed (Debian and Ubuntu: apt install libheif1).";

    public static DecodedImage? Decode(ReadOnlySpan<byte> encoded, FileKind kind, DecodeTarget target, out string? error)
    {
        try
        {
            // The pin covers the whole decode: the private overload closes its HeifFile before it
            // returns, so libheif no longer uses the pointer when the pin ends.
            fixed (byte* bytes = encoded)
            {
                return Decode(bytes, encoded.Length, FormatName(kind), target, out error);
            }
        }
        catch (DllNotFoundException)
        {
            error = Missing;
            return null;
        }
    }

    /// <summary>
    /// Decodes no pixels. Use the sizes only when the result is true: if one side is zero the
    /// result is false, yet the other may be set.
    /// </summary>
    public static bool TryReadSize(ReadOnlySpan<byte> encoded, out int width, out int height)
    {
        width = 0;
        height = 0;
        try
        {
            fixed (byte* bytes = encoded)
            {
                using var file = HeifFile.Open(bytes, encoded.Length, "HEIC", out _);
                if (file is null)
                {
                    return false;
                }

                (width, height) = (HandleWidth(file.Handle), HandleHeight(file.Handle));
                return width > 0 && height > 0;
            }
        }
        catch (DllNotFoundException)
        {
            return false;
        }
    }

    private static string FormatName(FileKind kind) => kind.Format == PhotoFormat.Avif ? "AVIF" : "HEIC";

    private static DecodedImage? Decode(byte* bytes, int length, string format, DecodeTarget target, out string? error)
    {
        using var file = HeifFile.Open(bytes, length, format, out error);
        if (file is null)
        {
            return null;
        }

        int storedWidth = HandleWidth(file.Handle);
        int storedHeight = HandleHeight(file.Handle);
        // Both limits are checked on the claimed size, before pixels are decoded. The second holds
        // only for a reduced target: 8000 x 6000 is 48 million pixels, under the general limit of
        // 100 million, so it passes at full size but is refused when a smaller size is asked for.
        error = DecodeLimits.HeaderProblem(storedWidth, storedHeight)
            ?? (target.Reduced ? DecodeLimits.WholeProblem(storedWidth, storedHeight) : null);
        if (error is not null)
        {
            return null;
        }

        var alpha = HandleHasAlpha(file.Handle) != 0;
        var alphaType = !alpha ? SKAlphaType.Opaque : HandleIsPremultiplied(file.Handle) != 0 ? SKAlphaType.Premul : SKAlphaType.Unpremul;
        using var colourSpace = ColourSpace(file.Handle);
        // Taken after the checks, so a refused photo takes no share, and held until the method
        // returns.
        using var lease = DecodeBudget.Take((long)storedWidth * storedHeight);
        var options = DecodingOptionsAlloc();
        IntPtr image;
        try
        {
            // The first byte is the version of libheif's options struct. The flag exists from
            // version 2 on, so with an older library the write is skipped; it asks for the 8 bits
            // per channel that Rgba8888 below relies on.
            if (options[0] >= 2)
            {
                options[ConvertHdrTo8BitOffset] = 1;
            }

            var decoded = DecodeImage(file.Handle, out image, ColorspaceRgb, ChromaInterleavedRgba, options);
            if (decoded.Failed)
            {
                error = Describe(decoded, format);
                return null;
            }
        }
        finally
        {
            DecodingOptionsFree(options);
        }

        try
        {
            // The plane belongs to the image and is valid only until ImageRelease, so all reading
            // of it stays inside this try. Rows lie stride bytes apart, which may exceed four
            // times the width.
            var plane = PlaneReadonly(image, ChannelInterleaved, out var stride);
            int width = ImageWidth(image, ChannelInterleaved);
            int height = ImageHeight(image, ChannelInterleaved);
            if (plane is null || width <= 0 || height <= 0)
            {
                error = $"The {format} photo decoded to no pixels.";
                return null;
            }

            var (targetWidth, targetHeight) = target.SizeOf(width, height);
            var info = new SKImageInfo(width, height, SKColorType.Rgba8888, alphaType, colourSpace);
            using var pixels = new SKPixmap(info, (IntPtr)plane, stride);
            // TopLeft asks for no further turn; another origin would rotate pixels that libheif
            // has already set upright.
            return PixelOps.Finish(pixels, SKEncodedOrigin.TopLeft, targetWidth, targetHeight, target.IntoNative, out error);
        }
        finally
        {
            ImageRelease(image);
        }
    }

    /// <summary>The colour space the decoded RGB is in: the ICC profile's, the nclx description's, or sRGB.</summary>
    private static SKColorSpace ColourSpace(IntPtr handle)
    {
        var type = HandleProfileType(handle);
        if (type is ProfileIcc or ProfileRestrictedIcc)
        {
            var size = HandleRawProfileSize(handle);
            // A damaged length cannot ask for an array of 16 MiB or more. A size out of range, or
            // a profile that cannot be read or parsed, ends in sRGB below.
            if (size is > 0 and < 16 << 20)
            {
                var profile = new byte[(int)size];
                fixed (byte* target = profile)
                {
                    if (!HandleRawProfile(handle, target).Failed && SKColorSpace.CreateIcc(profile) is { } icc)
                    {
                        return icc;
                    }
                }
            }
        }
        else if (type == ProfileNclx && !HandleNclxProfile(handle, out var nclx).Failed)
        {
            try
            {
                // Unspecified primaries or transfer (2) are read as sRGB's, as viewers do.
                var primaries = nclx->ColorPrimaries is 2 ? 1 : nclx->ColorPrimaries;
                // Codes 1, 6, 14 and 15 are the BT.709, BT.601 and BT.2020 video curves; they too
                // become 13, the sRGB curve. Others pass unchanged, such as 16 (PQ).
                var transfer = nclx->TransferCharacteristics is 2 or 1 or 6 or 14 or 15 ? 13 : nclx->TransferCharacteristics;
                if (SKColorSpace.CreateCicp((SKColorspacePrimariesCicp)primaries, (SKColorspaceTransferFnCicp)transfer) is { } described)
                {
                    return described;
                }
            }
            finally
            {
                // Runs on the early return as well, so the description libheif allocated is freed
                // on each way out.
                NclxFree(nclx);
            }
        }

        return SKColorSpace.CreateSrgb();
    }

    private static string Describe(HeifError error, string format) => (error.Code, error.Subcode) switch
    {
        (ErrorInvalidInput, SuberrorEndOfData) => $"The {format} photo ends before its data is complete (the file seems truncated).",
        (ErrorUnsupportedFeature, _) => $"This {format} photo uses something libheif cannot decode: {error.Text}.",
        (ErrorMemory, _) => "Not enough memory to decode the image.",
        _ => $"The {format} photo is damaged: {error.Text}.",
    };

    /// <summary>An opened file and its primary image's handle, released together.</summary>
    private sealed class HeifFile : IDisposable
    {
        private readonly IntPtr _context;

        private HeifFile(IntPtr context, IntPtr handle)
        {
            _context = context;
            Handle = handle;
        }

        public IntPtr Handle { get; }

        public static HeifFile? Open(byte* bytes, int length, string format, out string? error)
        {
            var context = ContextAlloc();
            if (context == IntPtr.Zero)
            {
                error = "Not enough memory to decode the image.";
                return null;
            }

            var handle = IntPtr.Zero;
            var read = ReadFromMemoryWithoutCopy(context, bytes, (nuint)length, IntPtr.Zero);
            // A failed read is carried over as the result, so the one check below serves both
            // calls.
            var primary = read.Failed ? read : PrimaryImageHandle(context, out handle);
            if (primary.Failed)
            {
                ContextFree(context);
                error = Describe(primary, format);
                return null;
            }

            error = null;
            return new HeifFile(context, handle);
        }

        public void Dispose()
        {
            // The handle came from the context, so it is released first.
            HandleRelease(Handle);
            ContextFree(_context);
        }
    }
}
