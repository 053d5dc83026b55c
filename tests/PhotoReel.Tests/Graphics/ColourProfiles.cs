using System.Buffers.Binary;
using System.Runtime.InteropServices;
using SkiaSharp;

namespace PhotoReel.Tests.Graphics;

/// <summary>
/// The wide-gamut profiles photos carry (Display P3 from phones, Adobe RGB from cameras), as ICC
/// bytes, and the reference conversion of a colour to sRGB by littleCMS, a colour engine the
/// decoder does not use.
/// </summary>
internal static partial class ColourProfiles
{
    /// <summary>A saturated green, yet inside sRGB once converted from either profile, so the conversion shows as a number.</summary>
    public static readonly (byte R, byte G, byte B) Patch = (110, 190, 90);

    public static SKColorSpace DisplayP3 { get; } = SKColorSpace.CreateRgb(SKColorSpaceTransferFn.Srgb, SKColorSpaceXyz.DisplayP3);

    public static SKColorSpace AdobeRgb { get; } = SKColorSpace.CreateRgb(SKColorSpaceTransferFn.TwoDotTwo, SKColorSpaceXyz.AdobeRgb);

    /// <summary>The ICC profile an encoder embeds for this colour space (taken from a JPEG's APP2 segments).</summary>
    public static byte[] Icc(SKColorSpace space)
    {
        using var bitmap = new SKBitmap(new SKImageInfo(8, 8, SKColorType.Rgba8888, SKAlphaType.Opaque, space));
        using var pixels = bitmap.PeekPixels();
        using var jpeg = pixels.Encode(new SKJpegEncoderOptions(90, SKJpegEncoderDownsample.Downsample444, SKJpegEncoderAlphaOption.Ignore));
        var bytes = jpeg!.ToArray();
        using var icc = new MemoryStream();
        for (var at = 2; at + 4 <= bytes.Length && bytes[at] == 0xFF && bytes[at + 1] != 0xDA;)
        {
            var length = BinaryPrimitives.ReadUInt16BigEndian(bytes.AsSpan(at + 2));
            var body = bytes.AsSpan(at + 4, length - 2);
            if (bytes[at + 1] == 0xE2 && body.StartsWith("ICC_PROFILE\0"u8))
            {
                icc.Write(body[14..]);
            }

            at += 2 + length;
        }

        return icc.Length > 0 ? icc.ToArray() : throw new InvalidOperationException("The encoder embedded no ICC profile.");
    }

    /// <summary>An 8-bit colour in the profile's space as littleCMS converts it to sRGB (relative colorimetric).</summary>
    public static (byte R, byte G, byte B) ToSrgb(byte[] icc, (byte R, byte G, byte B) colour)
    {
        var source = OpenProfileFromMem(icc, (uint)icc.Length);
        var srgb = CreateSrgbProfile();
        var transform = CreateTransform(source, TypeRgb8, srgb, TypeRgb8, IntentRelativeColorimetric, 0);
        try
        {
            if (transform == IntPtr.Zero)
            {
                throw new InvalidOperationException("littleCMS could not build the transform.");
            }

            byte[] input = [colour.R, colour.G, colour.B];
            var output = new byte[3];
            DoTransform(transform, input, output, 1);
            return (output[0], output[1], output[2]);
        }
        finally
        {
            DeleteTransform(transform);
            CloseProfile(source);
            CloseProfile(srgb);
        }
    }

    // COLORSPACE_SH(PT_RGB) | CHANNELS_SH(3) | BYTES_SH(1)
    private const uint TypeRgb8 = (4 << 16) | (3 << 3) | 1;
    private const uint IntentRelativeColorimetric = 1;
    private const string LittleCms = "liblcms2.so.2";

    [LibraryImport(LittleCms, EntryPoint = "cmsOpenProfileFromMem")]
    private static partial IntPtr OpenProfileFromMem(byte[] data, uint size);

    [LibraryImport(LittleCms, EntryPoint = "cmsCreate_sRGBProfile")]
    private static partial IntPtr CreateSrgbProfile();

    [LibraryImport(LittleCms, EntryPoint = "cmsCreateTransform")]
    private static partial IntPtr CreateTransform(IntPtr input, uint inputFormat, IntPtr output, uint outputFormat, uint intent, uint flags);

    [LibraryImport(LittleCms, EntryPoint = "cmsDoTransform")]
    private static partial void DoTransform(IntPtr transform, byte[] input, byte[] output, uint pixels);

    [LibraryImport(LittleCms, EntryPoint = "cmsDeleteTransform")]
    private static partial void DeleteTransform(IntPtr transform);

    [LibraryImport(LittleCms, EntryPoint = "cmsCloseProfile")]
    private static partial int CloseProfile(IntPtr profile);
}
