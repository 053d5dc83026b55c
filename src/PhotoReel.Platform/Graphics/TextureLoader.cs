namespace PhotoReel.Platform.Graphics;

/// <summary>Turns image files and bytes into textures: the plain full-size loader and the slide loader.</summary>
public static class TextureLoader
{
    /// <summary>
    /// The slide decoding: at the size the rule gives (never enlarged), non-readable once uploaded
    /// (its native pixels freed then), mipmapped, sRGB, with a tiny blurred backdrop for the parts
    /// of a 9:16 slot the photo does not cover and the place of its subject for the framing that
    /// moves across it. <paramref name="sharpen"/> says of a decoded size whether the slide is drawn
    /// at a scale that keeps changing, which <see cref="ResampleSharpening"/> makes up for.
    /// </summary>
    public static Texture? LoadSlide(string path, SlideSize size, out string? error, Func<int, int, bool>? sharpen = null)
    {
        var image = ImageDecoder.DecodeSlide(path, size, out error);
        if (image is null)
        {
            return null;
        }

        if (sharpen?.Invoke(image.Width, image.Height) == true)
        {
            ResampleSharpening.Apply(image);
        }

        return SlideTexture(image);
    }

    /// <summary>
    /// Makes the texture of an already decoded slide (the decode may run on any thread; this is
    /// cheap). A picture with transparent parts (a GIF or PNG sticker) is laid on white paper
    /// first, as a viewer shows it: on the slide stack it would show the black of the empty
    /// background there, or a photo from another slot.
    /// </summary>
    public static Texture SlideTexture(DecodedImage image)
    {
        ArgumentNullException.ThrowIfNull(image);
        var opaque = PixelOps.IsOpaque(image.Pixels);
        if (!opaque)
        {
            PixelOps.FlattenOnWhite(image.Pixels);
            opaque = true;
        }

        var texture = new Texture(image, mipmaps: true) { Readable = false, Srgb = true, Trilinear = false, Opaque = opaque };
        texture.Backdrop = Backdrop(image);
        texture.Backdrop.Opaque = opaque;
        texture.Subject = DetailSaliency.Find(image);
        return texture;
    }

    /// <summary>Decodes encoded bytes into the texture, which takes the picture's full size; false when they are not an image.</summary>
    public static bool LoadImage(Texture texture, byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(texture);
        ArgumentNullException.ThrowIfNull(bytes);
        var image = ImageDecoder.DecodeFull(bytes, out _);
        if (image is null)
        {
            return false;
        }

        texture.SetPixels(image.Width, image.Height, image.Rgba);
        return true;
    }

    private static Texture Backdrop(DecodedImage image)
    {
        // So small that drawing it stretched over the slot with bilinear filtering reads as a blur.
        const int longEdge = 24;
        var w = image.Width >= image.Height ? longEdge : Math.Max(1, longEdge * image.Width / image.Height);
        var h = image.Height > image.Width ? longEdge : Math.Max(1, longEdge * image.Height / image.Width);
        var small = ImageDecoder.Resize(image, w, h);
        return new Texture(small.Width, small.Height, small.Rgba) { Readable = false };
    }

    // Drawn once; each broken photo gets its own texture over the same pixels.
    private static readonly Lazy<DecodedImage> PlaceholderPicture = new(() => DrawCard("Photo could not be opened"));
    private static readonly Lazy<DecodedImage> NoPhotosPicture = new(() => DrawCard("No photos were given"));

    /// <summary>A card shown in place of a photo that could not be opened, so the other photos keep their slots.</summary>
    public static Texture Placeholder() => CardTexture(PlaceholderPicture.Value);

    /// <summary>The card a slide set shows when it was given no photo at all, instead of an empty picture.</summary>
    public static Texture NoPhotosCard() => CardTexture(NoPhotosPicture.Value);

    private static Texture CardTexture(DecodedImage image) =>
        new(image.Width, image.Height, image.Rgba, mipmaps: true) { Readable = false };

    private static DecodedImage DrawCard(string text)
    {
        using var canvas = new PictureCanvas(360, 640);
        canvas.FillVerticalGradient(Color.FromHex(0x2A2E38), Color.FromHex(0x15171C));
        canvas.StrokeRoundedRect(110, 230, 140, 110, 14, 6, Color.FromHex(0x5A6070));
        canvas.FillCircle(150, 268, 12, Color.FromHex(0x5A6070));
        canvas.FillPolygon(new[] { (118f, 332f), (170f, 282f), (205f, 316f), (222f, 300f), (242f, 332f) }, Color.FromHex(0x5A6070));
        canvas.DrawLine(100, 350, 260, 220, 6, Color.FromHex(0xFF4F7A));
        canvas.DrawText(text, 180, 400, 20, Color.FromHex(0x9AA0AC), bold: false, centred: true);
        return canvas.ToImage();
    }
}
