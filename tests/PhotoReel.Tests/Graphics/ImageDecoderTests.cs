/*
 * Checks the image decoder from end to end: pixels, sizes, orientation, alpha, reduction quality,
 * and the reason it gives for input it refuses. Tests build their images in memory, put them in a
 * temporary folder through Write where a path is needed, and compare DecodeFull (bytes),
 * DecodeCapped (path and longest edge) and DecodeFile (path) with known values. A refusal is a
 * null image with a sentence in the out parameter, not an exception, so an exception that escapes
 * the decoder fails the test by itself. Several tests rely on Unix: file modes, a FIFO and
 * /dev/zero.
 */
using System.Runtime.Versioning;
using PhotoReel.Platform.Graphics;
using SkiaSharp;
using Xunit;
using static PhotoReel.Tests.Graphics.ImageFixtures;

namespace PhotoReel.Tests.Graphics;

public sealed class ImageDecoderTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so each case gets its own folder and fixed
    /// names such as photo.jpg cannot collide between cases.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "photoreel-images-" + Guid.NewGuid().ToString("N"));

    public ImageDecoderTests() => Directory.CreateDirectory(_folder);

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    public static TheoryData<string> Formats => new() { "png", "jpeg", "webp", "gif", "bmp" };

    /// <summary>
    /// The file is named photo.jpg whatever it holds, so a decoder that went by the extension would
    /// fail on four of the five formats. The last arm of the switch serves "bmp".
    /// </summary>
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
        // The expected size is that of the source also for the capped decode: a cap of 1080 must
        // not enlarge a 64x48 picture.
        var (width, height) = format switch { "gif" => (1, 1), "bmp" => (2, 1), _ => (64, 48) };
        string path = Write("photo.jpg", bytes);

        // Both decodes run before the first assertion, so both error variables are set by then. If
        // just the capped decode fails, fullError is null and the message falls through to
        // cappedError.
        foreach (var image in new[] { ImageDecoder.DecodeFull(bytes, out var fullError), ImageDecoder.DecodeCapped(path, 1080, out var cappedError) })
        {
            Assert.True(image is not null, fullError ?? cappedError);
            Assert.Equal((width, height), (image.Width, image.Height));
            Assert.Equal(width * height * 4, image.Rgba.Length);
            Assert.True(IsRed(At(image, 0, 0)), $"top-left is {At(image, 0, 0)}");
            // The GIF is a single red pixel, so it has no blue corner to look at.
            if (width > 1)
            {
                Assert.True(IsBlue(At(image, width - 1, height - 1)), $"bottom-right is {At(image, width - 1, height - 1)}");
            }
        }
    }

    /// <summary>
    /// Both cases store the same 4000x3000 pixels with red at the top left. Orientation 6 means a
    /// quarter turn clockwise for display, so the size becomes 3000x4000 and the red moves to the
    /// top right. The cap scales by 1080 / 4000 = 0.27, which gives 3000 * 0.27 = 810 for the short
    /// edge.
    /// </summary>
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
        // The 800-pixel block shrinks to 800 * 0.27 = 216 pixels, so the distance of 100 used here
        // still falls inside it, as 400 does in the full-size picture below.
        AssertOnlyRedCorner(capped, redCorner, 100);

        var full = ImageDecoder.DecodeFull(bytes, out error);
        Assert.True(full is not null, error);
        Assert.Equal((fullWidth, fullHeight), (full.Width, full.Height));
        AssertOnlyRedCorner(full, redCorner, 400);

        // The cap must come from a 3/8 DCT decode (1500x1125), not from a 48 MB full-size bitmap,
        // and not from the nearest eighth (2/8 = 1000 wide), which would be below the cap.
        using var codec = SKCodec.Create(path);
        // The codec works on the stored pixels, before any rotation, so the target is 1080x810 for
        // orientation 6 as well.
        Assert.Equal(new SKSizeI(1500, 1125), PhotoReel.Platform.Graphics.Formats.Skia.SkiaPhotoDecoder.ChooseDecodeSize(codec, 1080, 810));
    }

    [Fact]
    public void Large_reduction_of_a_non_jpeg_does_not_alias()
    {
        // A one-pixel checkerboard has nothing a third-size copy can show: it must come out flat grey.
        // A plain cubic filter leaves a 53..202 moiré here.
        var checker = new byte[2400 * 1600 * 4];
        // Neighbours differ in both directions because the parity of x + y flips with each step.
        // Half the pixels are 255 and half 0, so a correct average lies near 127.
        for (int y = 0; y < 1600; y++)
        {
            for (int x = 0; x < 2400; x++)
            {
                int i = ((y * 2400) + x) * 4;
                checker[i] = checker[i + 1] = checker[i + 2] = (byte)(((x + y) & 1) == 0 ? 255 : 0);
                checker[i + 3] = 255;
            }
        }

        // PNG stores the pattern without loss and has no reduced decode like that of JPEG, so the
        // whole reduction falls to the resize filter under test.
        string path = Path.Combine(_folder, "checker.png");
        ImageDecoder.WritePng(new DecodedImage(2400, 1600, checker), path);
        var image = ImageDecoder.DecodeCapped(path, 800, out var error);

        Assert.True(image is not null, error);
        // The scale is 800 / 2400, so the height is 1600 / 3 = 533.3, rounded to 533.
        Assert.Equal((800, 533), (image.Width, image.Height));
        var (min, max) = (255, 0);
        // Steps over whole pixels and reads red alone, which is enough because the source has
        // equal red, green and blue.
        for (int i = 0; i < image.Rgba.Length; i += 4)
        {
            (min, max) = (Math.Min(min, image.Rgba[i]), Math.Max(max, image.Rgba[i]));
        }

        Assert.True(max - min < 16, $"grey level spans {min}..{max}");
    }

    [Fact]
    public void Translucent_pixels_come_out_straight_and_filter_without_bleeding()
    {
        // Colours must come back as drawn, not multiplied by alpha: premultiplied red would be
        // about 200 * 128 / 255 = 100. The tolerance of 3 allows for 8-bit rounding on the way,
        // since 100 * 255 / 128 gives 199 and not 200. The 4-pixel cap sends the second decode
        // through the filter too.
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
        // Weighted by alpha, the red pixel adds nothing: blue and alpha both average to about 128,
        // and dividing by alpha brings blue back to 255. Hence nearly pure blue at half opacity.
        var one = ImageDecoder.Resize(pair, 1, 1);
        Assert.Equal(1, one.Width * one.Height);
        Assert.True(one.Rgba[0] < 8 && one.Rgba[2] > 247, $"got {At(one, 0, 0)}");
        Assert.InRange(one.Rgba[3], 120, 136);
    }

    // Each input with the sentence it must be refused with: what the file is where its first bytes tell.
    public static TheoryData<string, string> BrokenInputs => new()
    {
        { "empty", "The file is empty." },
        { "jpeg first 10 bytes", "The JPEG ends before its header is complete (truncated?)." },
        { "jpeg half", "The image data is incomplete (the file seems truncated)." },
        { "jpeg without last 100 bytes", "The image data is incomplete (the file seems truncated)." },
        { "jpeg with a broken header", "The JPEG is damaged: its header has a broken marker." },
        { "png half", "The PNG ends inside its IDAT chunk (the file seems truncated)." },
        { "png without last 100 bytes", "The PNG ends inside its IDAT chunk (the file seems truncated)." },
        { "png with a wrong IHDR checksum", "The PNG is damaged: the checksum of its IHDR chunk does not match." },
        { "png with a wrong IDAT checksum", "The PNG is damaged: the checksum of its IDAT chunk does not match." },
        { "large png half", "The PNG ends inside its IDAT chunk (the file seems truncated)." },
        { "13-byte text file", "It is a text file, not a photo: choose the photo itself (JPEG, PNG, HEIC ...)." },
        { "plain text", "It is a text file, not a photo: choose the photo itself (JPEG, PNG, HEIC ...)." },
        { "html page", "It is a web page (HTML), not a photo: save the picture itself from the page, not the page." },
        { "mp4 video", "It is an MP4 video, not a photo: take a still from it and save it as JPEG." },
        { "zip archive", "It is a ZIP archive (or a document made of one), not a photo: unpack it and choose the photos inside." },
        { "photoshop image", "It is a Photoshop image (PSD), a format this program does not read: save it as JPEG." },
        { "bmp holding a jpeg", "It is a BMP holding a JPEG, which this program does not read: save it as PNG or JPEG." },
        { "bmp holding a png", "It is a BMP holding a PNG, which this program does not read: save it as PNG or JPEG." },
        { "64-bit bmp", "It is a 64-bit BMP, which this program does not read: save it as PNG or JPEG." },
        { "os/2 huffman bmp", "It is an OS/2 BMP (Huffman or RLE24 coded), which this program does not read: save it as PNG or JPEG." },
        { "png claiming 20000x20000", "The image claims to be 20000x20000 (400 megapixels); the limit is 100 megapixels." },
        { "jpeg claiming 20000x20000", "The image claims to be 20000x20000 (400 megapixels); the limit is 100 megapixels." },
        // Under the 100 MP limit, but a PNG is decoded whole: 48 MP would be 192 MB at once.
        { "png claiming 8000x6000", "The image is 8000x6000 (48 megapixels) in a format that cannot be decoded at a reduced size; the limit for it is 40 megapixels." },
        { "png claiming 7746x5164", "The image is 7746x5164 (40.000344 megapixels) in a format that cannot be decoded at a reduced size; the limit for it is 40 megapixels." },
        { "directory", "It is a folder, not a file." },
        { "missing file", "File not found." },
        { "missing file whose name was not UTF-8", "The file name is not valid UTF-8, so it cannot be opened: rename the file." },
        // Said without opening it: a FIFO would block here until a writer came.
        { "fifo", "It is a named pipe (FIFO), not a regular file." },
        { "character device", "It is a character device, not a regular file." },
    };

    /// <summary>
    /// Each row name selects its input in one of the two switches below: the first makes file
    /// contents, the second makes paths for things that are not an ordinary readable file. A new
    /// row needs an arm in one of them, or Write is handed null.
    /// </summary>
    [Theory]
    [MemberData(nameof(BrokenInputs))]
    public void Broken_input_gives_its_reason_not_an_exception(string input, string message)
    {
        var jpeg = RedCornerJpeg(640, 480, 50);
        var png = Draw(640, 480, SKEncodedImageFormat.Png, canvas => canvas.Clear(SKColors.Teal));
        // The damage is aimed by the file layout. A PNG has an 8-byte signature, then 8 bytes of
        // chunk length and type and 13 of IHDR data, so byte 29 starts the IHDR checksum. The file
        // ends in a 12-byte IEND chunk, so the 4 bytes before that are the checksum of the last
        // IDAT. The broken JPEG header keeps the first two bytes, so the file is still recognised
        // as a JPEG before text turns up where a marker belongs.
        byte[]? bytes = input switch
        {
            "empty" => [],
            "jpeg first 10 bytes" => jpeg[..10],
            "jpeg half" => jpeg[..(jpeg.Length / 2)],
            "jpeg without last 100 bytes" => jpeg[..^100],
            "jpeg with a broken header" => [.. jpeg[..2], .. "not a marker at all"u8, .. jpeg[2..]],
            "png half" => png[..(png.Length / 2)],
            "large png half" => Draw(3000, 2000, SKEncodedImageFormat.Png, canvas => canvas.Clear(SKColors.Teal)) is var large ? large[..(large.Length / 2)] : [],
            "png without last 100 bytes" => png[..^100],
            "png with a wrong IHDR checksum" => Flip(png, 8 + 8 + 13),
            "png with a wrong IDAT checksum" => Flip(png, png.Length - 12 - 4),
            "13-byte text file" => "Hello, world\n"u8.ToArray(),
            "plain text" => "Shopping list:\nmilk\neggs\n"u8.ToArray(),
            "html page" => "<!DOCTYPE html><html><head><title>photo</title></head><body><img src=\"a.jpg\"></body></html>"u8.ToArray(),
            "mp4 video" => [0, 0, 0, 0x20, .. "ftypisom"u8, 0, 0, 2, 0, .. "isomiso2avc1mp41"u8, 0, 0, 0, 8, .. "free"u8],
            "zip archive" => Zip(),
            "photoshop image" => [.. "8BPS"u8, 0, 1, 0, 0, 0, 0, 0, 0, 0, 3, 0, 0, 0, 48, 0, 0, 0, 64, 0, 8, 0, 3],
            "bmp holding a jpeg" => RedBlueBmp(compression: 4),
            "bmp holding a png" => RedBlueBmp(compression: 5),
            "64-bit bmp" => RedBlueBmp(bits: 64),
            "os/2 huffman bmp" => RedBlueBmp(compression: 3, headerSize: 64),
            "png claiming 20000x20000" => PngClaiming(20000, 20000),
            "png claiming 8000x6000" => PngClaiming(8000, 6000),
            "png claiming 7746x5164" => PngClaiming(7746, 5164),
            "jpeg claiming 20000x20000" => JpegClaiming(20000, 20000),
            _ => null,
        };
        // These five names have no bytes in the switch above; the other inputs are written to a
        // file named .jpg, so that the reason has to come from the contents.
        string path = input switch
        {
            "directory" => Directory.CreateDirectory(Path.Combine(_folder, "album.jpg")).FullName,
            "missing file" => Path.Combine(_folder, "nowhere.jpg"),
            "missing file whose name was not UTF-8" => Path.Combine(_folder, "caf\uFFFD.jpg"),
            "fifo" => MakeFifo(Path.Combine(_folder, "pipe.jpg")),
            "character device" => "/dev/zero",
            _ => Write("broken.jpg", bytes!),
        };

        // The exact sentence is required of DecodeCapped alone. DecodeFile and DecodeFull must
        // also refuse the input, but any reason that is not blank will do.
        Assert.Null(ImageDecoder.DecodeCapped(path, 1080, out var error));
        Assert.Equal(message, error);
        Assert.Null(ImageDecoder.DecodeFile(path, out error));
        Assert.False(string.IsNullOrWhiteSpace(error));
        // DecodeFull takes bytes, so it is skipped for the inputs that exist just as a path, and
        // for the empty file.
        if (bytes is { Length: > 0 })
        {
            Assert.Null(ImageDecoder.DecodeFull(bytes, out error));
            Assert.False(string.IsNullOrWhiteSpace(error));
        }

        // The size is asked for just where there is no ordinary file to read. A truncated photo
        // may still have a complete header, so its size could be read properly.
        if (bytes is null)
        {
            Assert.False(ImageDecoder.TryReadSize(path, out _, out _));
        }
    }

    /// <summary>
    /// Damages the middle half of a valid file with 16 changes for each of 20 seeds. Both a picture
    /// and a refusal are right, because a decoder can often carry on past damage; what matters is
    /// that a refusal has a reason and a picture has the drawn size.
    /// </summary>
    [Theory]
    [InlineData(SKEncodedImageFormat.Jpeg)]
    [InlineData(SKEncodedImageFormat.Png)]
    [InlineData(SKEncodedImageFormat.Webp)]
    public void Flipped_bytes_in_the_middle_never_throw(SKEncodedImageFormat format)
    {
        // A gradient gives the encoders varied data to store, where a flat colour would leave
        // little in the middle of the file to damage.
        var original = Draw(320, 240, format, canvas =>
        {
            using var paint = new SKPaint { Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(320, 240), [SKColors.Orange, SKColors.Navy], SKShaderTileMode.Clamp) };
            canvas.DrawRect(0, 0, 320, 240, paint);
        });
        for (int seed = 0; seed < 20; seed++)
        {
            // The seed is the loop counter, so a failing run can be repeated with the same bytes.
            var random = new Random(seed);
            var bytes = (byte[])original.Clone();
            for (int k = 0; k < 16; k++)
            {
                // The XOR value starts at 1 because 0 would leave the byte as it was. The upper
                // bound of the position is exclusive, so the first and last quarter stay intact.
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

    [Fact]
    public async Task A_photo_rewritten_while_it_is_read_gives_a_picture_or_a_reason_never_a_crash()
    {
        // A copy over the photo truncates it and writes it again: a file mapped into memory
        // faults (SIGBUS) on the pages that went away, which ends the process.
        var photo = RedCornerJpeg(3000, 2000, 100);
        string path = Write("rewritten.jpg", photo);
        using var stop = new CancellationTokenSource();
        var writer = Task.Run(() =>
        {
            while (!stop.IsCancellationRequested)
            {
                // FileMode.Create cuts the file to zero length on each pass, and the share flags
                // let the decoder open it at the same time.
                using var file = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
                file.Write(photo, 0, photo.Length / 3);
                // Flushed after the first third, so a reader can meet the file empty, partly
                // written or whole.
                file.Flush();
                file.Write(photo, photo.Length / 3, photo.Length - (photo.Length / 3));
            }
        });

        var outcomes = new List<string>();
        for (var round = 0; round < 20; round++)
        {
            var image = ImageDecoder.DecodeCapped(path, 1080, out var error);
            // A picture must have the full capped size, 2000 * 1080 / 3000 = 720 high; otherwise
            // there must be a reason. Which of the two comes in a given round depends on timing,
            // so neither is demanded.
            Assert.True(image is not null ? (image.Width, image.Height) == (1080, 720) : !string.IsNullOrWhiteSpace(error), error);
            outcomes.Add(image is null ? error! : "decoded");
            // The results are ignored because they depend on timing too; the calls are here to
            // show that reading the size and the problem also survives the rewriting.
            _ = ImageDecoder.TryReadSize(path, out _, out _);
            _ = ImageDecoder.Problem(path);
        }

        await stop.CancelAsync();
        // Waiting for the writer brings out any exception it met and makes sure that it has closed
        // the file before Dispose deletes the folder.
        await writer;
        Assert.Equal(20, outcomes.Count);
    }

    [Fact]
    public void A_transparent_gif_keeps_its_alpha_and_its_slide_lies_on_white_paper()
    {
        // 2x1: a red pixel, then one of the transparent index.
        byte[] gif =
        [
            .. "GIF89a"u8, 0x02, 0x00, 0x01, 0x00, 0x80, 0x00, 0x00,
            0xFF, 0x00, 0x00, 0x00, 0x00, 0x00,                         // red, black
            0x21, 0xF9, 0x04, 0x01, 0x00, 0x00, 0x01, 0x00,             // index 1 is transparent
            0x2C, 0x00, 0x00, 0x00, 0x00, 0x02, 0x00, 0x01, 0x00, 0x00,
            0x02, 0x02, 0x44, 0x0A, 0x00,                               // LZW: clear, 0, 1, end
            0x3B,
        ];
        var decoded = ImageDecoder.DecodeFull(gif, out var error);
        Assert.True(decoded is not null, error);
        // Just the alpha is checked: the colour under a fully transparent pixel is not visible.
        Assert.Equal(0, At(decoded, 1, 0).A);

        // On the slide stack the transparent part would show the black background (or another slot).
        var slide = TextureLoader.LoadSlide(Write("sticker.gif", gif), SlideSizes.LongEdgeAtMost(1080), out error);
        Assert.True(slide is not null, error);
        Assert.True(slide.Opaque);
        // The first pixel stays red and the transparent one becomes opaque white. Eight bytes also
        // show that the 2x1 picture was not enlarged towards 1080.
        Assert.Equal([255, 0, 0, 255, 255, 255, 255, 255], slide.NativePixels!.Span.ToArray());

        // Once on the GPU a slide keeps no pixels of its own.
        slide.MarkUploaded();
        Assert.Equal((null, null), (slide.NativePixels, slide.Pixels));
    }

    [FilePermissionsFact]
    [UnsupportedOSPlatform("windows")]
    public void Unreadable_file_gives_an_error()
    {
        string path = Write("locked.jpg", RedCornerJpeg(64, 64, 8));
        // Takes all access from the file itself. Dispose can still remove it, since deleting needs
        // rights on the folder and not on the file.
        File.SetUnixFileMode(path, UnixFileMode.None);

        Assert.Null(ImageDecoder.DecodeCapped(path, 1080, out var error));
        // The first letter is left out so that both "Permission" and "permission" match.
        Assert.Contains("ermission", error, StringComparison.Ordinal);
    }

    [Fact]
    public void Written_png_reads_back_exactly()
    {
        var rgba = new byte[3 * 2 * 4];
        // A fixed seed gives the same noise on each run, and noise shows swapped channels or rows
        // that a flat colour would hide.
        new Random(7).NextBytes(rgba);
        // Alpha is made opaque so that the comparison can be exact: with translucent pixels, 8-bit
        // premultiplying could round the colours.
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

    /// <summary>
    /// Puts the bytes in this test's folder and returns the path, so it can stand directly in a
    /// decode call. An existing file of that name is replaced, as the seed loop does with
    /// "flipped".
    /// </summary>
    private string Write(string name, byte[] bytes)
    {
        string path = Path.Combine(_folder, name);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    /// <summary>
    /// Works on a copy, so the caller's array stays intact for other uses. XOR with a value other
    /// than zero is certain to change the byte, whatever it was, so a checksum hit by it no longer
    /// matches.
    /// </summary>
    private static byte[] Flip(byte[] bytes, int at)
    {
        var flipped = (byte[])bytes.Clone();
        flipped[at] ^= 0x5A;
        return flipped;
    }

    private static byte[] Zip()
    {
        using var zip = new MemoryStream();
        // The archive writes its central directory when it is disposed, so this block must end
        // before ToArray or the ZIP would be incomplete. The entry stream is declared inside and
        // therefore closes first.
        using (var archive = new System.IO.Compression.ZipArchive(zip, System.IO.Compression.ZipArchiveMode.Create, leaveOpen: true))
        {
            using var entry = archive.CreateEntry("holiday/photo1.jpg").Open();
            entry.Write(RedCornerJpeg(64, 48, 8));
        }

        return zip.ToArray();
    }

    /// <summary>
    /// Runs the Unix mkfifo command, as .NET has no call of its own for this, and waits for it to
    /// end so that the pipe exists before the path is used.
    /// </summary>
    private static string MakeFifo(string path)
    {
        using var mkfifo = System.Diagnostics.Process.Start("mkfifo", [path]);
        mkfifo.WaitForExit();
        return path;
    }
}
