using System.Runtime.InteropServices;

namespace PhotoReel.Platform.Graphics.Formats.Tiff;

/// <summary>
/// The calls of the system's libtiff that reading a TIFF's first page as RGBA needs: only calls
/// of fixed arity (the tags it needs besides are read from the bytes by <see cref="TiffDirectory"/>).
/// </summary>
internal static unsafe partial class TiffLibrary
{
    public const string Name = "libtiff.so.6";

    /// <summary>Room for struct TIFFRGBAImage (144 bytes on 64-bit Linux) with a margin.</summary>
    public const int RgbaImageSize = 512;

    // Offsets into struct TIFFRGBAImage.
    public const int AlphaOffset = 16;
    public const int WidthOffset = 20;
    public const int HeightOffset = 24;
    public const int OrientationOffset = 32;
    public const int RequestedOrientationOffset = 34;

    [LibraryImport(Name, EntryPoint = "TIFFClientOpen", StringMarshalling = StringMarshalling.Utf8)]
    public static partial IntPtr ClientOpen(
        string name,
        string mode,
        IntPtr client,
        delegate* unmanaged<IntPtr, byte*, long, long> read,
        delegate* unmanaged<IntPtr, byte*, long, long> write,
        delegate* unmanaged<IntPtr, ulong, int, ulong> seek,
        delegate* unmanaged<IntPtr, int> close,
        delegate* unmanaged<IntPtr, ulong> size,
        delegate* unmanaged<IntPtr, byte**, ulong*, int> map,
        delegate* unmanaged<IntPtr, byte*, ulong, void> unmap);

    [LibraryImport(Name, EntryPoint = "TIFFClose")]
    public static partial void Close(IntPtr tiff);

    [LibraryImport(Name, EntryPoint = "TIFFRGBAImageOK")]
    public static partial int RgbaImageOk(IntPtr tiff, byte* message);

    [LibraryImport(Name, EntryPoint = "TIFFRGBAImageBegin")]
    public static partial int RgbaImageBegin(byte* image, IntPtr tiff, int stopOnError, byte* message);

    [LibraryImport(Name, EntryPoint = "TIFFRGBAImageGet")]
    public static partial int RgbaImageGet(byte* image, uint* raster, uint width, uint height);

    [LibraryImport(Name, EntryPoint = "TIFFRGBAImageEnd")]
    public static partial void RgbaImageEnd(byte* image);

    /// <summary>Null silences libtiff, which would otherwise print to standard error.</summary>
    [LibraryImport(Name, EntryPoint = "TIFFSetErrorHandler")]
    public static partial IntPtr SetErrorHandler(IntPtr handler);

    [LibraryImport(Name, EntryPoint = "TIFFSetWarningHandler")]
    public static partial IntPtr SetWarningHandler(IntPtr handler);
}
