/*
 * Builds HEIC or AVIF bytes for tests by driving the native libheif library through P/Invoke.
 * Write copies the RGB rows into a native image, attaches the colour description, encodes with
 * options it has filled in, and lets libheif write a temporary file whose bytes it reads back.
 * Calls that return an Error go through Check, which turns a failure into an exception; the
 * finally block then releases the context, image, encoder, options and file. The colour and option
 * structs are filled by byte offset, so those offsets must match the loaded libheif.
 */
using System.Runtime.InteropServices;

namespace PhotoReel.Tests.Graphics;

/// <summary>
/// HEIC (x265) and AVIF (aom) files made through libheif's encoder: RGB pixels with an ICC profile
/// or an nclx colour description, and the rotation and mirroring (irot, imir) of an orientation.
/// </summary>
internal static unsafe partial class HeifWriter
{
    private const string Name = "libheif.so.1";

    /// <param name="rgb">Rows, top first, 3 bytes a pixel, as the photo is to show before its orientation.</param>
    /// <param name="orientation">1..8 as in EXIF: written as irot and imir boxes.</param>
    /// <param name="nclxPrimaries">Instead of an ICC profile, the primaries as numbered in H.273 (12: Display P3).</param>
    public static byte[] Write(bool avif, int width, int height, byte[] rgb, byte[]? icc = null, int? nclxPrimaries = null, int orientation = 1)
    {
        var context = ContextAlloc();
        // These start empty so that the finally block can tell what was created: if AddPlane
        // fails, encoder is still zero and options still null, and just the image and the context
        // are released.
        var image = IntPtr.Zero;
        var encoder = IntPtr.Zero;
        var options = (byte*)null;
        // A random name keeps tests that run in parallel from writing over each other's file.
        var path = Path.Combine(Path.GetTempPath(), "photoreel-heif-" + Guid.NewGuid().ToString("N"));
        try
        {
            Check(ImageCreate(width, height, 1, 10, out image)); // RGB, interleaved RGB
            Check(AddPlane(image, 10, width, height, 8));
            var plane = GetPlane(image, 10, out var stride);
            // libheif may pad its rows, so each row is copied to its own stride offset. At width
            // 5, source row 2 starts at byte 30, but its target starts at 2 * stride, which can be
            // further on.
            for (var y = 0; y < height; y++)
            {
                Marshal.Copy(rgb, y * width * 3, (IntPtr)(plane + (y * stride)), width * 3);
            }

            if (icc is not null)
            {
                // Pinned so that the garbage collector cannot move the array while native code
                // reads it.
                fixed (byte* profile = icc)
                {
                    Check(SetRawColorProfile(image, "prof", profile, (nuint)icc.Length));
                }
            }

            // Filled even when an ICC profile is used, because the encoder options below point to
            // it for the matrix; the primaries then fall back to 1 (BT.709, the same as sRGB's).
            // The offsets follow C alignment: a version byte at 0, three 4-byte enums at 4, 8 and
            // 12, and a flag byte at 16.
            var nclx = NclxAlloc();
            *(int*)(nclx + 4) = nclxPrimaries ?? 1;
            *(int*)(nclx + 8) = 13;   // sRGB's transfer
            *(int*)(nclx + 12) = 6;   // BT.601 matrix
            nclx[16] = 1;             // full range
            if (nclxPrimaries is not null)
            {
                Check(SetNclxColorProfile(image, nclx));
            }

            Check(GetEncoderForFormat(context, avif ? 4 : 1, out encoder));
            Check(SetLossyQuality(encoder, 92));
            // The allocator fills in the version and the defaults, so just the fields that differ
            // are written. The offsets assume 8-byte pointers: the profile pointer takes bytes 8
            // to 15, the flag is byte 16, and the orientation int is aligned up to 20.
            options = EncodingOptionsAlloc();
            *(IntPtr*)(options + 8) = (IntPtr)nclx;    // output_nclx_profile: the matrix used for YCbCr
            options[16] = 0;                     // write the nclx box into a HEIC too (libheif leaves it out for macOS by default)
            *(int*)(options + 20) = orientation; // image_orientation (version 5)
            // The options hold just the address of nclx, so it must stay allocated until this call
            // returns. The zero at the end says that no handle to the encoded image is wanted.
            Check(EncodeImage(context, image, encoder, options, IntPtr.Zero));
            NclxFree(nclx);
            Check(WriteToFile(context, path));
            return File.ReadAllBytes(path);
        }
        finally
        {
            // File.Delete accepts a file that does not exist, so this also works after a failure
            // that came before the file was written.
            File.Delete(path);
            if (options is not null)
            {
                EncodingOptionsFree(options);
            }

            if (encoder != IntPtr.Zero)
            {
                EncoderRelease(encoder);
            }

            if (image != IntPtr.Zero)
            {
                ImageRelease(image);
            }

            ContextFree(context);
        }
    }

    /// <summary>
    /// libheif reports failure in its return value, with code 0 for success, so a call that returns
    /// Error has to be wrapped in this or its failure goes unnoticed. The native message is copied
    /// into a managed string.
    /// </summary>
    private static void Check(Error error)
    {
        if (error.Code != 0)
        {
            throw new InvalidOperationException("libheif: " + Marshal.PtrToStringUTF8(error.Message));
        }
    }

    /// <summary>
    /// Returned by value from native code, so the order and types of the fields must stay those of
    /// heif_error: two 4-byte integers, then a pointer to the message.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    private readonly struct Error
    {
        public readonly int Code;
        public readonly int Subcode;
        public readonly IntPtr Message;
    }

    [LibraryImport(Name, EntryPoint = "heif_context_alloc")]
    private static partial IntPtr ContextAlloc();

    [LibraryImport(Name, EntryPoint = "heif_context_free")]
    private static partial void ContextFree(IntPtr context);

    [LibraryImport(Name, EntryPoint = "heif_image_create")]
    private static partial Error ImageCreate(int width, int height, int colorspace, int chroma, out IntPtr image);

    [LibraryImport(Name, EntryPoint = "heif_image_add_plane")]
    private static partial Error AddPlane(IntPtr image, int channel, int width, int height, int bitDepth);

    [LibraryImport(Name, EntryPoint = "heif_image_get_plane")]
    private static partial byte* GetPlane(IntPtr image, int channel, out int stride);

    [LibraryImport(Name, EntryPoint = "heif_image_set_raw_color_profile", StringMarshalling = StringMarshalling.Utf8)]
    private static partial Error SetRawColorProfile(IntPtr image, string type, byte* profile, nuint size);

    [LibraryImport(Name, EntryPoint = "heif_nclx_color_profile_alloc")]
    private static partial IntPtr NclxAllocRaw();

    private static byte* NclxAlloc() => (byte*)NclxAllocRaw();

    [LibraryImport(Name, EntryPoint = "heif_image_set_nclx_color_profile")]
    private static partial Error SetNclxColorProfile(IntPtr image, byte* nclx);

    [LibraryImport(Name, EntryPoint = "heif_nclx_color_profile_free")]
    private static partial void NclxFree(byte* nclx);

    [LibraryImport(Name, EntryPoint = "heif_context_get_encoder_for_format")]
    private static partial Error GetEncoderForFormat(IntPtr context, int format, out IntPtr encoder);

    [LibraryImport(Name, EntryPoint = "heif_encoder_set_lossy_quality")]
    private static partial Error SetLossyQuality(IntPtr encoder, int quality);

    [LibraryImport(Name, EntryPoint = "heif_encoder_release")]
    private static partial void EncoderRelease(IntPtr encoder);

    [LibraryImport(Name, EntryPoint = "heif_encoding_options_alloc")]
    private static partial byte* EncodingOptionsAlloc();

    [LibraryImport(Name, EntryPoint = "heif_encoding_options_free")]
    private static partial void EncodingOptionsFree(byte* options);

    [LibraryImport(Name, EntryPoint = "heif_context_encode_image")]
    private static partial Error EncodeImage(IntPtr context, IntPtr image, IntPtr encoder, byte* options, IntPtr handle);

    [LibraryImport(Name, EntryPoint = "heif_context_write_to_file", StringMarshalling = StringMarshalling.Utf8)]
    private static partial Error WriteToFile(IntPtr context, string path);

    [LibraryImport(Name, EntryPoint = "heif_image_release")]
    private static partial void ImageRelease(IntPtr image);
}
