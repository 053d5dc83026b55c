using Raylib_cs;

namespace PhotoReel.Desktop;

/// <summary>
/// A font's glyphs rasterised and packed into one texture with a place for every glyph. raylib's
/// own packer sizes its atlas by area and then fills it in rows as tall as the font: at 96 pixels
/// a font of two or three wide glyphs (CJK) gets an atlas one row high, and a glyph that does not
/// fit is left with no place (drawn as nothing). Here the rows are as tall as their glyphs and
/// the atlas grows until everything fits.
/// </summary>
internal static unsafe class GlyphAtlas
{
    /// <summary>Empty pixels around each glyph, so its mipmaps do not bleed into its neighbours.</summary>
    public const int Padding = 4;

    public static Font Load(byte[] file, int[] codepoints, int size)
    {
        ArgumentNullException.ThrowIfNull(file);
        ArgumentNullException.ThrowIfNull(codepoints);
        GlyphInfo* glyphs;
        fixed (byte* data = file)
        fixed (int* cps = codepoints)
        {
            glyphs = Raylib.LoadFontData(data, file.Length, size, cps, codepoints.Length, FontType.Default);
        }

        if (glyphs == null)
        {
            return Raylib.GetFontDefault();
        }

        var count = codepoints.Length;
        var sizes = new (int W, int H)[count];
        for (var i = 0; i < count; i++)
        {
            var image = glyphs[i].Image;
            sizes[i] = image.Data == null ? (0, 0) : (image.Width, image.Height);
        }

        var places = new (int X, int Y)[count];
        var (width, height) = Pack(sizes, places, Padding);
        var pixels = new byte[width * height * 2]; // grey and alpha: white, with the glyphs' coverage as alpha
        for (var i = 0; i < pixels.Length; i += 2)
        {
            pixels[i] = 255;
        }

        var recs = (Rectangle*)Raylib.MemAlloc((uint)(Math.Max(1, count) * sizeof(Rectangle)));
        for (var i = 0; i < count; i++)
        {
            var (w, h) = sizes[i];
            var (x, y) = places[i];
            var source = (byte*)glyphs[i].Image.Data;
            for (var row = 0; row < h; row++)
            {
                for (var col = 0; col < w; col++)
                {
                    pixels[((((y + row) * width) + x + col) * 2) + 1] = source[(row * w) + col];
                }
            }

            recs[i] = new Rectangle(x, y, w, h);
        }

        Texture2D texture;
        fixed (byte* p = pixels)
        {
            var atlas = new Image { Data = p, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
            texture = Raylib.LoadTextureFromImage(atlas);
        }

        return new Font { BaseSize = size, GlyphCount = count, GlyphPadding = Padding, Texture = texture, Recs = recs, Glyphs = glyphs };
    }

    /// <summary>
    /// Places every glyph: tallest first, in rows as tall as their tallest glyph, in an atlas a
    /// power of two wide and high that is grown until all fit. Returns the atlas's size.
    /// </summary>
    public static (int Width, int Height) Pack(ReadOnlySpan<(int W, int H)> sizes, Span<(int X, int Y)> places, int padding)
    {
        var order = new int[sizes.Length];
        var area = 0L;
        var widest = 0;
        for (var i = 0; i < sizes.Length; i++)
        {
            order[i] = i;
            area += (long)(sizes[i].W + (2 * padding)) * (sizes[i].H + (2 * padding));
            widest = Math.Max(widest, sizes[i].W + (2 * padding));
        }

        var copy = sizes.ToArray();
        Array.Sort(order, (a, b) => copy[b].H != copy[a].H ? copy[b].H.CompareTo(copy[a].H) : a.CompareTo(b));
        var width = PowerOfTwo(Math.Max(widest, (int)Math.Ceiling(Math.Sqrt(area))));
        while (true)
        {
            var height = Rows(copy, order, places, width, padding);
            if (height <= width)
            {
                return (width, PowerOfTwo(height));
            }

            width *= 2;
        }
    }

    private static int Rows((int W, int H)[] sizes, int[] order, Span<(int X, int Y)> places, int width, int padding)
    {
        var x = 0;
        var y = 0;
        var rowHeight = 0;
        foreach (var i in order)
        {
            var (w, h) = (sizes[i].W + (2 * padding), sizes[i].H + (2 * padding));
            if (x > 0 && x + w > width)
            {
                y += rowHeight;
                x = 0;
                rowHeight = 0;
            }

            places[i] = (x + padding, y + padding);
            x += w;
            rowHeight = Math.Max(rowHeight, h);
        }

        return Math.Max(1, y + rowHeight);
    }

    private static int PowerOfTwo(int n)
    {
        var p = 1;
        while (p < n)
        {
            p *= 2;
        }

        return p;
    }
}
