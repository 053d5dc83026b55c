using System.Runtime.Versioning;
using PhotoReel.Platform.Graphics;
using SkiaSharp;
using Xunit;
using static PhotoReel.Tests.Graphics.ImageFixtures;

namespace PhotoReel.Tests.Graphics;

public sealed class ImageDecoderTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "photoreel-images-" + Guid.NewGuid().ToString("N"));

    public ImageDecoderTests() => Directory.CreateDirectory(_folder);

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    public static TheoryData<string> Formats => new() { "png", "jpeg", "webp", "gif", "bmp" };

    [Theory]
    [MemberData(nameof(Formats))]
    public void Every_format_decodes_from_its_bytes_even_when_named_jpg(string format)
    {
        byte[] bytes = format switch
        {
            "png" => RedBlue(SKEncodedImageFormat.Png),
            "jpeg" => RedBlue(SKEncodedImageFormat.Jpeg),
            "webp" => RedBlue(SKEncodedImageFormat.Webp),
            "gif" => RedThenBlackGif(),
            _ => RedBlueBmp(),
        };
        var (width, height) = format switch { "gif" => (1, 1), "bmp" => (2, 1), _ => (64, 48) };
        string path = Write("photo.jpg", bytes);

        foreach (var image in new[] { ImageDecoder.DecodeFull(bytes, out var fullError), ImageDecoder.DecodeCapped(path, 1080, out var cappedError) })
        {
            Assert.True(image is not null, fullError ?? cappedError);
            Assert.Equal((width, height), (image.Width, image.Height));
            Assert.Equal(width * height * 4, image.Rgba.Length);
            Assert.True(IsRed(At(image, 0, 0)), $"top-left is {At(image, 0, 0)}");
            if (width > 1)
            {
                Assert.True(IsBlue(At(image, width - 1, height - 1)), $"bottom-right is {At(image, width - 1, height - 1)}");
            }
        }
    }

    // Stored 300x200 with a red block at its stored top-left; where that block must land upright.
    [Theory]
    [InlineData(1, 300, 200, "top-left")]
    [InlineData(2, 300, 200, "top-right")]
    [InlineData(3, 300, 200, "bottom-right")]
    [InlineData(4, 300, 200, "bottom-left")]
    [InlineData(5, 200, 300, "top-left")]
    [InlineData(6, 200, 300, "top-right")]
    [InlineData(7, 200, 300, "bottom-right")]
    [InlineData(8, 200, 300, "bottom-left")]
    [InlineData(3, 300, 200, "bottom-right", false, true)]
    [InlineData(6, 200, 300, "top-right", true, false)]
    [InlineData(8, 200, 300, "bottom-left", true, true)]
    public void Exif_orientation_is_applied(int orientation, int width, int height, string redCorner, bool asLong = false, bool littleEndian = false)
    {
        var bytes = WithExifOrientation(RedCornerJpeg(300, 200, 60), orientation, asLong, littleEndian);
        var image = ImageDecoder.DecodeFull(bytes, out var error);

        Assert.True(image is not null, error);
        Assert.Equal((width, height), (image.Width, image.Height));
        AssertOnlyRedCorner(image, redCorner, 30);
        Assert.True(ImageDecoder.TryReadSize(Write("o.jpg", bytes), out int headerWidth, out int headerHeight));
        Assert.Equal((width, height), (headerWidth, headerHeight));
    }

    [Theory]
    [InlineData(1, 4000, 3000, 1080, 810, "top-left")]
    [InlineData(6, 3000, 4000, 810, 1080, "top-right")]
    public void Camera_sized_jpeg_is_capped_upright_from_a_reduced_decode(int orientation, int fullWidth, int fullHeight, int cappedWidth, int cappedHeight, string redCorner)
    {
        var bytes = WithExifOrientation(RedCornerJpeg(4000, 3000, 800), orientation);
        string path = Write("big.jpg", bytes);

        var capped = ImageDecoder.DecodeCapped(path, 1080, out var error);
        Assert.True(capped is not null, error);
        Assert.Equal((cappedWidth, cappedHeight), (capped.Width, capped.Height));
        AssertOnlyRedCorner(capped, redCorner, 100);

        var full = ImageDecoder.DecodeFull(bytes, out error);
        Assert.True(full is not null, error);
        Assert.Equal((fullWidth, fullHeight), (full.Width, full.Height));
        AssertOnlyRedCorner(full, redCorner, 400);

        // The cap must come from a 3/8 DCT decode (1500x1125), not from a 48 MB full-size bitmap,
        // and not from the nearest eighth (2/8 = 1000 wide), which would be below the cap.
        using var codec = SKCodec.Create(path);
        Assert.Equal(new SKSizeI(1500, 1125), PhotoReel.Platform.Graphics.Formats.Skia.SkiaPhotoDecoder.ChooseDecodeSize(codec, 1080, 810));
    }

    [Fact]
    public void Large_reduction_of_a_non_jpeg_does_not_alias()
    {
        // A one-pixel checkerboard has nothing a third-size copy can show: it must come out flat grey.
        // A plain cubic filter leaves a 53..202 moiré here.
        var checker = new byte[2400 * 1600 * 4];
        for (int y = 0; y < 1600; y++)
        {
            for (int x = 0; x < 2400; x++)
            {
                int i = ((y * 2400) + x) * 4;
                checker[i] = checker[i + 1] = checker[i + 2] = (byte)(((x + y) & 1) == 0 ? 255 : 0);
                checker[i + 3] = 255;
            }
        }

        string path = Path.Combine(_folder, "checker.png");
        ImageDecoder.WritePng(new DecodedImage(2400, 1600, checker), path);
        var image = ImageDecoder.DecodeCapped(path, 800, out var error);

        Assert.True(image is not null, error);
        Assert.Equal((800, 533), (image.Width, image.Height));
        var (min, max) = (255, 0);
        for (int i = 0; i < image.Rgba.Length; i += 4)
        {
            (min, max) = (Math.Min(min, image.Rgba[i]), Math.Max(max, image.Rgba[i]));
        }

        Assert.True(max - min < 16, $"grey level spans {min}..{max}");
    }

    [Fact]
    public void Translucent_pixels_come_out_straight_and_filter_without_bleeding()
    {
        var png = Draw(8, 8, SKEncodedImageFormat.Png, canvas => canvas.Clear(new SKColor(200, 100, 50, 128)));
        foreach (var image in new[] { ImageDecoder.DecodeFull(png, out _), ImageDecoder.DecodeCapped(Write("a.png", png), 4, out _) })
        {
            Assert.NotNull(image);
            var (r, g, b, a) = At(image, 1, 1);
            Assert.InRange(r, 197, 203);
            Assert.InRange(g, 97, 103);
            Assert.InRange(b, 47, 53);
            Assert.InRange(a, 126, 130);
        }

        // Invisible red next to opaque blue: averaging straight colours would give purple.
        var pair = new DecodedImage(2, 1, [255, 0, 0, 0, 0, 0, 255, 255]);
        var one = ImageDecoder.Resize(pair, 1, 1);
        Assert.Equal(1, one.Width * one.Height);
        Assert.True(one.Rgba[0] < 8 && one.Rgba[2] > 247, $"got {At(one, 0, 0)}");
        Assert.InRange(one.Rgba[3], 120, 136);
    }

    public static TheoryData<string> BrokenInputs => new()
    {
        "empty", "jpeg first 10 bytes", "jpeg half", "jpeg without last 100 bytes", "png half", "png without last 100 bytes",
        "plain text", "html page", "png claiming 20000x20000", "jpeg claiming 20000x20000", "directory", "missing file",
        "fifo", "character device", "large png half", "png claiming 8000x6000",
    };

    [Theory]
    [MemberData(nameof(BrokenInputs))]
    public void Broken_input_gives_an_error_not_an_exception(string input)
    {
        var jpeg = RedCornerJpeg(640, 480, 50);
        var png = Draw(640, 480, SKEncodedImageFormat.Png, canvas => canvas.Clear(SKColors.Teal));
        byte[]? bytes = input switch
        {
            "empty" => [],
            "jpeg first 10 bytes" => jpeg[..10],
            "jpeg half" => jpeg[..(jpeg.Length / 2)],
            "jpeg without last 100 bytes" => jpeg[..^100],
            "png half" => png[..(png.Length / 2)],
            "large png half" => Draw(3000, 2000, SKEncodedImageFormat.Png, canvas => canvas.Clear(SKColors.Teal)) is var large ? large[..(large.Length / 2)] : [],
            "png without last 100 bytes" => png[..^100],
            "plain text" => "Shopping list:\nmilk\neggs\n"u8.ToArray(),
            "html page" => "<!DOCTYPE html><html><head><title>photo</title></head><body><img src=\"a.jpg\"></body></html>"u8.ToArray(),
            "png claiming 20000x20000" => PngClaiming(20000, 20000),
            "png claiming 8000x6000" => PngClaiming(8000, 6000),
            "jpeg claiming 20000x20000" => JpegClaiming(20000, 20000),
            _ => null,
        };
        string path = input switch
        {
            "directory" => Directory.CreateDirectory(Path.Combine(_folder, "album.jpg")).FullName,
            "missing file" => Path.Combine(_folder, "nowhere.jpg"),
            "fifo" => MakeFifo(Path.Combine(_folder, "pipe.jpg")),
            "character device" => "/dev/zero",
            _ => Write("broken.jpg", bytes!),
        };

        Assert.Null(ImageDecoder.DecodeCapped(path, 1080, out var error));
        Assert.False(string.IsNullOrWhiteSpace(error));
        if (input == "png claiming 8000x6000")
        {
            // Under the 100 MP limit, but a PNG is decoded whole: 48 MP would be 192 MB at once.
            Assert.Equal("The image is 8000x6000 (48 megapixels) in a format that cannot be decoded at a reduced size; the limit for it is 40 megapixels.", error);
        }

        Assert.Null(ImageDecoder.DecodeFile(path, out error));
        Assert.False(string.IsNullOrWhiteSpace(error));
        if (bytes is not null)
        {
            Assert.Null(ImageDecoder.DecodeFull(bytes, out error));
            Assert.False(string.IsNullOrWhiteSpace(error));
        }

        if (input is "fifo" or "character device")
        {
            // Said without opening it: a FIFO would block here until a writer came.
            Assert.Contains("not a regular file", error, StringComparison.Ordinal);
            Assert.False(ImageDecoder.TryReadSize(path, out _, out _));
        }

        if (input.Contains("20000", StringComparison.Ordinal))
        {
            Assert.Contains("20000x20000", error, StringComparison.Ordinal);
        }
    }

    [Theory]
    [InlineData(SKEncodedImageFormat.Jpeg)]
    [InlineData(SKEncodedImageFormat.Png)]
    [InlineData(SKEncodedImageFormat.Webp)]
    public void Flipped_bytes_in_the_middle_never_throw(SKEncodedImageFormat format)
    {
        var original = Draw(320, 240, format, canvas =>
        {
            using var paint = new SKPaint { Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(320, 240), [SKColors.Orange, SKColors.Navy], SKShaderTileMode.Clamp) };
            canvas.DrawRect(0, 0, 320, 240, paint);
        });
        for (int seed = 0; seed < 20; seed++)
        {
            var random = new Random(seed);
            var bytes = (byte[])original.Clone();
            for (int k = 0; k < 16; k++)
            {
                bytes[random.Next(bytes.Length / 4, bytes.Length * 3 / 4)] ^= (byte)random.Next(1, 256);
            }

            var image = ImageDecoder.DecodeFull(bytes, out var error);
            if (image is null)
            {
                Assert.False(string.IsNullOrWhiteSpace(error));
            }
            else
            {
                Assert.Equal((320, 240), (image.Width, image.Height));
            }

            var capped = ImageDecoder.DecodeCapped(Write("flipped", bytes), 100, out error);
            Assert.True(capped is not null || !string.IsNullOrWhiteSpace(error));
        }
    }

    [FilePermissionsFact]
    [UnsupportedOSPlatform("windows")]
    public void Unreadable_file_gives_an_error()
    {
        string path = Write("locked.jpg", RedCornerJpeg(64, 64, 8));
        File.SetUnixFileMode(path, UnixFileMode.None);

        Assert.Null(ImageDecoder.DecodeCapped(path, 1080, out var error));
        Assert.Contains("ermission", error, StringComparison.Ordinal);
    }

    [Fact]
    public void Written_png_reads_back_exactly()
    {
        var rgba = new byte[3 * 2 * 4];
        new Random(7).NextBytes(rgba);
        for (int i = 3; i < rgba.Length; i += 4)
        {
            rgba[i] = 255;
        }

        string path = Path.Combine(_folder, "shot.png");
        ImageDecoder.WritePng(new DecodedImage(3, 2, rgba), path);
        var back = ImageDecoder.DecodeFile(path, out var error);

        Assert.True(back is not null, error);
        Assert.Equal(rgba, back.Rgba);
    }

    private string Write(string name, byte[] bytes)
    {
        string path = Path.Combine(_folder, name);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    private static void AssertOnlyRedCorner(DecodedImage image, string redCorner, int inset)
    {
        var corners = new Dictionary<string, (int X, int Y)>
        {
            ["top-left"] = (inset, inset),
            ["top-right"] = (image.Width - 1 - inset, inset),
            ["bottom-left"] = (inset, image.Height - 1 - inset),
            ["bottom-right"] = (image.Width - 1 - inset, image.Height - 1 - inset),
        };
        foreach (var (name, (x, y)) in corners)
        {
            Assert.True(IsRed(At(image, x, y)) == (name == redCorner), $"{name} is {At(image, x, y)}; red expected at {redCorner}");
        }
    }

    private static string MakeFifo(string path)
    {
        using var mkfifo = System.Diagnostics.Process.Start("mkfifo", [path]);
        mkfifo.WaitForExit();
        return path;
    }
}
