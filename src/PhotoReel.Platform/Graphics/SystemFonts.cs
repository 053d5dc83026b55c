using System.Collections.Concurrent;
using SkiaSharp;

namespace PhotoReel.Platform.Graphics;

/// <summary>
/// Finds the system's TTF fonts: DejaVu, Liberation, Noto, FreeFont, then any TTF in the font folders;
/// and, for a character the main font lacks, a font that has it (CJK, emoji, other scripts).
/// </summary>
public static class SystemFonts
{
    // Fonts for the characters the main fonts lack, best first: CJK (fonts-noto-cjk, fonts-droid-fallback),
    // monochrome emoji and symbols (fonts-symbola), then broad Unicode fonts.
    private static readonly string[] RegularFallbacks =
    {
        "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc",
        "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf",
        "/usr/share/fonts/truetype/ancient-scripts/Symbola_hint.ttf",
        "/usr/share/fonts/truetype/ancient-scripts/Symbola.ttf",
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/freefont/FreeSans.ttf",
        "/usr/share/fonts/truetype/noto/NotoSans-Regular.ttf",
    };

    private static readonly string[] BoldFallbacks =
    {
        "/usr/share/fonts/opentype/noto/NotoSansCJK-Bold.ttc",
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
    };

    private static readonly string[] FontFolders = { "/usr/share/fonts", "/usr/local/share/fonts" };
    private static readonly ConcurrentDictionary<string, SKTypeface?> Typefaces = new(StringComparer.Ordinal);
    private static readonly Lazy<string[]> OtherFonts = new(() => FontFolders.Where(Directory.Exists)
        .SelectMany(d => Directory.EnumerateFiles(d, "*", SearchOption.AllDirectories))
        .Where(f => f.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || f.EndsWith(".otf", StringComparison.OrdinalIgnoreCase) || f.EndsWith(".ttc", StringComparison.OrdinalIgnoreCase))
        .Order(StringComparer.Ordinal).ToArray());

    private static readonly string[] Regular =
    {
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf",
        "/usr/share/fonts/truetype/liberation2/LiberationSans-Regular.ttf",
        "/usr/share/fonts/truetype/noto/NotoSans-Regular.ttf",
        "/usr/share/fonts/truetype/freefont/FreeSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/Library/Fonts/Arial.ttf",
    };

    private static readonly string[] Bold =
    {
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Bold.ttf",
        "/usr/share/fonts/truetype/liberation2/LiberationSans-Bold.ttf",
        "/usr/share/fonts/truetype/noto/NotoSans-Bold.ttf",
        "/usr/share/fonts/truetype/freefont/FreeSansBold.ttf",
        "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf",
    };

    private static readonly Lazy<string?> RegularPath = new(() => Regular.FirstOrDefault(File.Exists) ?? FindAnyTtf());
    private static readonly Lazy<string?> BoldPath = new(() => Bold.FirstOrDefault(File.Exists) ?? RegularPath.Value);

    /// <summary>The path of a regular or bold TTF, or null when the system has none.</summary>
    public static string? Find(FontWeight weight) => weight == FontWeight.Bold ? BoldPath.Value : RegularPath.Value;

    /// <summary>
    /// The first font file, after <paramref name="main"/>, that has a glyph for the codepoint: the
    /// weight's fallbacks, then the regular ones, then any font in the font folders; null when none has it.
    /// </summary>
    public static string? FindCovering(int codepoint, FontWeight weight, string? main)
    {
        var listed = (weight == FontWeight.Bold ? BoldFallbacks.Concat(RegularFallbacks) : RegularFallbacks).Where(File.Exists);
        return listed.Concat(OtherFonts.Value).FirstOrDefault(f => f != main && Covers(f, codepoint));
    }

    /// <summary>Whether the font file (the first face of a collection) has a glyph for the codepoint.</summary>
    public static bool Covers(string file, int codepoint)
    {
        if (Typeface(file) is not { } typeface)
        {
            return false;
        }

        using var font = new SKFont(typeface);
        return font.ContainsGlyph(codepoint);
    }

    /// <summary>
    /// The font's line from its horizontal header, the way a glyph rasteriser scaled to a pixel
    /// height places it: where the baseline sits as a share of the line, ascent / (ascent - descent),
    /// and how many ems the line spans (two fonts drawn at one pixel height match in ems only by it).
    /// </summary>
    public static (float BaselineShare, float LineEms) LineMetrics(string file)
    {
        var typeface = Typeface(file);
        var hhea = typeface?.GetTableData(0x68686561u); // 'hhea'
        var head = typeface?.GetTableData(0x68656164u); // 'head'
        if (hhea is not { Length: >= 8 } || head is not { Length: >= 20 })
        {
            return (0.8f, 1.2f);
        }

        var ascent = (short)((hhea[4] << 8) | hhea[5]);
        var descent = (short)((hhea[6] << 8) | hhea[7]);
        var unitsPerEm = (head[18] << 8) | head[19];
        return ascent - descent > 0 && unitsPerEm > 0 ? ((float)ascent / (ascent - descent), (ascent - descent) / (float)unitsPerEm) : (0.8f, 1.2f);
    }

    private static SKTypeface? Typeface(string file) => Typefaces.GetOrAdd(file, f => File.Exists(f) ? SKTypeface.FromFile(f, 0) : null);

    private static string? FindAnyTtf()
    {
        foreach (var root in new[] { "/usr/share/fonts", "/usr/local/share/fonts", Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".fonts") })
        {
            if (!Directory.Exists(root))
            {
                continue;
            }

            var f = Directory.EnumerateFiles(root, "*.ttf", SearchOption.AllDirectories).FirstOrDefault();
            if (f is not null)
            {
                return f;
            }
        }

        return null;
    }
}
