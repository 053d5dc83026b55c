/*
 * Binds the libheif functions that take a HEIC or AVIF file from encoded bytes to interleaved RGBA
 * rows. A caller allocates a context, reads the file's bytes into it, takes the primary image's
 * handle, asks that for size, alpha and colour profile, then decodes it to an image whose plane it
 * reads. Contexts, handles, images, options and nclx profiles are native memory the garbage
 * collector doesn't see, so each has its own free or release call. Calls that can fail return a
 * HeifError by value, to be checked before an out result is used.
 */
using System.Runtime.InteropServices;

namespace PhotoReel.Platform.Graphics.Formats.Heif;

/// <summary>
/// The few calls of the system's libheif (HEIC through libde265, AVIF through dav1d or aom) that
/// decoding a photo needs. Every handle is released by its caller.
/// </summary>
internal static unsafe partial class HeifLibrary
{
    public const string Name = "libheif.so.1";

    /// <summary>
    /// These three are libheif's own enum values: the first two go to DecodeImage as colorspace and
    /// chroma, the third names the one plane that such an interleaved image has.
    /// </summary>
    public const int ColorspaceRgb = 1;
    public const int ChromaInterleavedRgba = 11;
    public const int ChannelInterleaved = 10;

    /// <summary>
    /// Four-character codes packed with the first letter in the highest byte, as HandleProfileType
    /// returns them: 'n', 'c', 'l', 'x' gives 0x6E636C78. Case counts, so the capitals in "rICC"
    /// must stay.
    /// </summary>
    public const uint ProfileNclx = ('n' << 24) | ('c' << 16) | ('l' << 8) | 'x';
    public const uint ProfileRestrictedIcc = ('r' << 24) | ('I' << 16) | ('C' << 8) | 'C';
    public const uint ProfileIcc = ('p' << 24) | ('r' << 16) | ('o' << 8) | 'f';

    public const int ErrorInvalidInput = 2;
    public const int ErrorUnsupportedFeature = 4;
    public const int ErrorMemory = 6;
    public const int SuberrorEndOfData = 100;

    /// <summary>The options' field "convert_hdr_to_8bit" (version 2 on), after the version, a flag and four pointers.</summary>
    public const int ConvertHdrTo8BitOffset = 40;

    [LibraryImport(Name, EntryPoint = "heif_context_alloc")]
    public static partial IntPtr ContextAlloc();

    [LibraryImport(Name, EntryPoint = "heif_context_free")]
    public static partial void ContextFree(IntPtr context);

    /// <summary>
    /// libheif keeps pointing into the buffer, so the memory must stay pinned and unchanged until
    /// the context is freed.
    /// </summary>
    [LibraryImport(Name, EntryPoint = "heif_context_read_from_memory_without_copy")]
    public static partial HeifError ReadFromMemoryWithoutCopy(IntPtr context, byte* memory, nuint size, IntPtr options);

    [LibraryImport(Name, EntryPoint = "heif_context_get_primary_image_handle")]
    public static partial HeifError PrimaryImageHandle(IntPtr context, out IntPtr handle);

    [LibraryImport(Name, EntryPoint = "heif_image_handle_release")]
    public static partial void HandleRelease(IntPtr handle);

    /// <summary>The size as shown, rotation and cropping applied.</summary>
    [LibraryImport(Name, EntryPoint = "heif_image_handle_get_width")]
    public static partial int HandleWidth(IntPtr handle);

    [LibraryImport(Name, EntryPoint = "heif_image_handle_get_height")]
    public static partial int HandleHeight(IntPtr handle);

    [LibraryImport(Name, EntryPoint = "heif_image_handle_has_alpha_channel")]
    public static partial int HandleHasAlpha(IntPtr handle);

    [LibraryImport(Name, EntryPoint = "heif_image_handle_is_premultiplied_alpha")]
    public static partial int HandleIsPremultiplied(IntPtr handle);

    [LibraryImport(Name, EntryPoint = "heif_image_handle_get_color_profile_type")]
    public static partial uint HandleProfileType(IntPtr handle);

    /// <summary>
    /// Ask for this first: HandleRawProfile takes no length, so its buffer must hold at least this
    /// many bytes.
    /// </summary>
    [LibraryImport(Name, EntryPoint = "heif_image_handle_get_raw_color_profile_size")]
    public static partial nuint HandleRawProfileSize(IntPtr handle);

    [LibraryImport(Name, EntryPoint = "heif_image_handle_get_raw_color_profile")]
    public static partial HeifError HandleRawProfile(IntPtr handle, byte* profile);

    /// <summary>
    /// On success libheif allocates the struct; give it back through NclxFree, not a .NET
    /// deallocator.
    /// </summary>
    [LibraryImport(Name, EntryPoint = "heif_image_handle_get_nclx_color_profile")]
    public static partial HeifError HandleNclxProfile(IntPtr handle, out Nclx* nclx);

    [LibraryImport(Name, EntryPoint = "heif_nclx_color_profile_free")]
    public static partial void NclxFree(Nclx* nclx);

    /// <summary>
    /// Returned as raw bytes so that a field can be set by its offset. The first byte is the
    /// version, to be checked before touching a later field. On 64-bit, two single bytes padded to
    /// 8 plus four 8-byte pointers give ConvertHdrTo8BitOffset, 40.
    /// </summary>
    [LibraryImport(Name, EntryPoint = "heif_decoding_options_alloc")]
    public static partial byte* DecodingOptionsAlloc();

    [LibraryImport(Name, EntryPoint = "heif_decoding_options_free")]
    public static partial void DecodingOptionsFree(byte* options);

    /// <summary>Decodes the image with its rotation, mirroring and cropping applied.</summary>
    [LibraryImport(Name, EntryPoint = "heif_decode_image")]
    public static partial HeifError DecodeImage(IntPtr handle, out IntPtr image, int colorspace, int chroma, byte* options);

    /// <summary>
    /// Rows start stride bytes apart, which can be more than width * 4, so step by stride. The
    /// pointer belongs to the image and dies with ImageRelease.
    /// </summary>
    [LibraryImport(Name, EntryPoint = "heif_image_get_plane_readonly")]
    public static partial byte* PlaneReadonly(IntPtr image, int channel, out int stride);

    [LibraryImport(Name, EntryPoint = "heif_image_get_width")]
    public static partial int ImageWidth(IntPtr image, int channel);

    [LibraryImport(Name, EntryPoint = "heif_image_get_height")]
    public static partial int ImageHeight(IntPtr image, int channel);

    [LibraryImport(Name, EntryPoint = "heif_image_release")]
    public static partial void ImageRelease(IntPtr image);

    /// <summary>struct heif_error: what failed, in two codes and a sentence of libheif's (never null).</summary>
    [StructLayout(LayoutKind.Sequential)]
    public readonly struct HeifError
    {
        /// <summary>
        /// Field order and types must match the C struct, since it is returned by value: two 4-byte
        /// integers, then the pointer at offset 8.
        /// </summary>
        public readonly int Code;
        public readonly int Subcode;
        public readonly IntPtr Message;

        public bool Failed => Code != 0;

        /// <summary>
        /// Copies the native text into a managed string; a null pointer, as in a default HeifError,
        /// gives the fallback.
        /// </summary>
        public string Text => Marshal.PtrToStringUTF8(Message) ?? "unknown error";
    }

    /// <summary>The leading fields of struct heif_color_profile_nclx: the colour's primaries and transfer as numbered in H.273.</summary>
    [StructLayout(LayoutKind.Sequential)]
    public readonly struct Nclx
    {
        /// <summary>
        /// Sequential layout pads this byte to 4, which puts ColorPrimaries at offset 4 as in C.
        /// Read the struct through libheif's pointer only, because the native one goes on after
        /// FullRange.
        /// </summary>
        public readonly byte Version;
        public readonly int ColorPrimaries;
        public readonly int TransferCharacteristics;
        public readonly int MatrixCoefficients;
        public readonly byte FullRange;
    }
}
