namespace PhotoReel.Platform.Graphics;

/// <summary>Finds the system's TTF fonts: DejaVu, Liberation, Noto, FreeFont, then any TTF in the font folders.</summary>
public static class SystemFonts
{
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
