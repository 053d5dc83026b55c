using PhotoReel.Platform.Graphics;
using Raylib_cs;

namespace PhotoReel.Desktop;

/// <summary>
/// The screen's TTF fonts, from the system's font folders (DejaVu, Liberation, Noto, FreeFont, then
/// any TTF found). Loaded large with mipmaps so they stay smooth when drawn small.
/// </summary>
public sealed class FontSet : IDisposable
{
    public const float Spacing = 0.02f;
    private const int AtlasSize = 96;

    private readonly Font _regular;
    private readonly Font _bold;

    public FontSet(Platform.Scene.Log log)
    {
        ArgumentNullException.ThrowIfNull(log);
        var regularPath = SystemFonts.Find(FontWeight.Regular);
        var boldPath = SystemFonts.Find(FontWeight.Bold);
        if (regularPath is null)
        {
            log.Warning("no TTF font found (install fonts-dejavu-core); text falls back to the built-in bitmap font");
            _regular = Raylib.GetFontDefault();
            _bold = _regular;
            return;
        }

        Path = regularPath;
        _regular = Load(regularPath);
        _bold = boldPath is null || boldPath == regularPath ? _regular : Load(boldPath);
    }

    public string? Path { get; }

    public Font Get(FontWeight weight) => weight == FontWeight.Bold ? _bold : _regular;

    private static Font Load(string path)
    {
        // Latin-1 and the common punctuation people type into a caption.
        var codepoints = Enumerable.Range(32, 95).Concat(Enumerable.Range(160, 96)).Concat(new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2665, 0x00D7 }).ToArray();
        var font = Raylib.LoadFontEx(path, AtlasSize, codepoints, codepoints.Length);
        Raylib.GenTextureMipmaps(ref font.Texture);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        return font;
    }

    public void Dispose()
    {
        if (Path is null)
        {
            return;
        }

        Raylib.UnloadFont(_regular);
        if (_bold.Texture.Id != _regular.Texture.Id)
        {
            Raylib.UnloadFont(_bold);
        }
    }
}
