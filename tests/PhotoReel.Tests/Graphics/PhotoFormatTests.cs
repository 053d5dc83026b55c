/*
 * Encodes one small photo per row of Photos and checks what ImageDecoder makes of it.
 * FormatFixtures.Encode builds the bytes, which go to DecodeFull directly and, through a file in
 * the temp folder, to DecodeCapped and TryReadSize, so all three must agree on the upright size.
 * The expected colour comes from ColourProfiles.ToSrgb, not from the decoder. xUnit makes a new
 * instance for each row, so each row gets its own folder and Dispose removes it.
 */
using PhotoReel.Platform.Graphics;
using SkiaSharp;
using static PhotoReel.Tests.Graphics.ImageFixtures;

namespace PhotoReel.Tests.Graphics;

/// <summary>
/// Every photo a phone or camera makes, one row each: the file made here in its format, with its
/// colour profile and its orientation as the device writes them; decoded, it must come out at its
/// upright size, with the stored top-left corner where the orientation puts it, and its colour
/// patch as littleCMS converts it to sRGB.
/// </summary>
public sealed class PhotoFormatTests : IDisposable
{
    // Stored 96x64: a colour patch with a red block at the stored top-left.
    private const int Width = 96;
    private const int Height = 64;
    private const int Block = 24;

    private readonly string _folder = Path.Combine(Path.GetTempPath(), "photoreel-formats-" + Guid.NewGuid().ToString("N"));

    public PhotoFormatTests() => Directory.CreateDirectory(_folder);

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    public static TheoryData<string, string, int, int> Photos()
    {
        var rows = new TheoryData<string, string, int, int>();
        for (var orientation = 1; orientation <= 8; orientation++)
        {
            rows.Add("jpeg", "srgb", orientation, 3);
            rows.Add("jpeg", "srgb", orientation, 9);
            rows.Add("heic", "srgb", orientation, 0);
            rows.Add("avif", "srgb", orientation, 0);
            rows.Add("tiff", "srgb", orientation, 3);
        }

        // These rows vary the orientation tag's integer type. The TIFF row takes 9 in place of 4,
        // so here TIFF sees 1, 9, 6 and 8, besides the 3 used above.
        foreach (var type in new[] { 1, 4, 6, 8 })
        {
            rows.Add("jpeg", "srgb", 6, type);
            rows.Add("tiff", "srgb", 8, type == 4 ? 9 : type);
        }

        foreach (var format in new[] { "jpeg", "png", "webp", "heic", "avif", "tiff", "tiff16" })
        {
            rows.Add(format, "p3", 1, 3);
            rows.Add(format, "adobe", 1, 3);
        }

        rows.Add("tiff16", "srgb", 6, 3);
        rows.Add("heic", "p3-nclx", 1, 0);
        rows.Add("avif", "p3-nclx", 1, 0);
        rows.Add("tiff-two-pages", "srgb", 1, 3);
        return rows;
    }

    [Theory]
    [MemberData(nameof(Photos))]
    public void A_photo_decodes_upright_at_its_size_in_srgb(string format, string colour, int orientation, int tagType)
    {
        // A null profile marks the plain sRGB rows, whose patch is then expected back unchanged.
        var (space, icc) = colour switch
        {
            "p3" or "p3-nclx" => (ColourProfiles.DisplayP3, ColourProfiles.Icc(ColourProfiles.DisplayP3)),
            "adobe" => (ColourProfiles.AdobeRgb, ColourProfiles.Icc(ColourProfiles.AdobeRgb)),
            _ => (SKColorSpace.CreateSrgb(), null),
        };
        var patch = colour == "srgb" ? (R: (byte)128, G: (byte)128, B: (byte)128) : ColourProfiles.Patch;
        var bytes = FormatFixtures.Encode(format, Width, Height, Block, space, icc, patch, orientation, tagType, nclx: colour == "p3-nclx");
        // Names such as "photo.tiff16" or "photo.tiff-two-pages" have no usual image extension, so
        // those rows need the content to be recognised.
        var path = Path.Combine(_folder, "photo." + format);
        File.WriteAllBytes(path, bytes);
        // Orientations 5 to 8 swap the axes: stored 96x64 comes out as 64x96.
        var transposed = orientation >= 5;
        var (width, height) = transposed ? (Height, Width) : (Width, Height);
        var expected = icc is null ? patch : ColourProfiles.ToSrgb(icc, patch);
        if (icc is not null)
        {
            // The row proves a conversion only if an unconverted patch would fail it.
            Assert.True(Distance(expected, patch) > 12, $"{patch} converts to {expected}: too close to tell");
        }

        var full = ImageDecoder.DecodeFull(bytes, out var error);
        Assert.True(full is not null, error);
        Assert.Equal((width, height), (full.Width, full.Height));
        // An inset of 8 samples the middle of the 24-pixel block's near part, away from the edges
        // that lossy formats blur.
        AssertOnlyRedCorner(full, RedCorner(orientation), Block / 3);
        // The window spans 4 pixels either side of the centre, 44 to 51 by 28 to 35 when not
        // transposed, so it misses the red block in any corner.
        var measured = Mean(full, full.Width / 2, full.Height / 2);
        // With the guard above demanding more than 12, a result within 6 of the expected colour
        // cannot also be within 6 of the unconverted patch.
        Assert.True(Distance(measured, expected) <= 6, $"the patch is {measured}; littleCMS gives {expected} for {patch}");

        // The cap applies to the longer side: 96 becomes 48 and 64 becomes 32.
        var capped = ImageDecoder.DecodeCapped(path, 48, out error);
        Assert.True(capped is not null, error);
        Assert.Equal(transposed ? (32, 48) : (48, 32), (capped.Width, capped.Height));
        Assert.True(ImageDecoder.TryReadSize(path, out var headerWidth, out var headerHeight));
        Assert.Equal((width, height), (headerWidth, headerHeight));
    }

    /// <summary>
    /// The default arm serves 4 and 8.
    /// </summary>
    private static string RedCorner(int orientation) => orientation switch
    {
        1 or 5 => "top-left",
        2 or 6 => "top-right",
        3 or 7 => "bottom-right",
        _ => "bottom-left",
    };

    private static (byte R, byte G, byte B) Mean(DecodedImage image, int cx, int cy)
    {
        var (r, g, b) = (0, 0, 0);
        for (var y = cy - 4; y < cy + 4; y++)
        {
            for (var x = cx - 4; x < cx + 4; x++)
            {
                var p = At(image, x, y);
                (r, g, b) = (r + p.R, g + p.G, b + p.B);
            }
        }

        // The window holds 8 x 8 = 64 pixels; the division truncates, losing less than one level.
        return ((byte)(r / 64), (byte)(g / 64), (byte)(b / 64));
    }

    /// <summary>
    /// The largest channel difference counts, not the sum: (128,128,128) against (130,120,128)
    /// gives 8.
    /// </summary>
    private static int Distance((byte R, byte G, byte B) a, (byte R, byte G, byte B) b) =>
        Math.Max(Math.Abs(a.R - b.R), Math.Max(Math.Abs(a.G - b.G), Math.Abs(a.B - b.B)));
}
