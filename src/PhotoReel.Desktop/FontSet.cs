using System.Numerics;
using PhotoReel.Platform.Graphics;

namespace PhotoReel.Desktop;

/// <summary>
/// The screen's TTF fonts, from the system's font folders (DejaVu, Liberation, Noto, FreeFont, then
/// any TTF found), with fallbacks for the characters they lack. Loaded large with mipmaps so they
/// stay smooth when drawn small.
/// </summary>
public sealed class FontSet : IDisposable
{
    public const float Spacing = 0.02f;
    private const int BaseAtlasSize = 96;

    // Latin-1 and the common punctuation people type into a caption; anything else comes on demand.
    private static readonly int[] CommonCodepoints = Enumerable.Range(32, 95).Concat(Enumerable.Range(160, 96))
        .Concat(new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2665, 0x00D7 }).ToArray();

    private readonly string? _boldPath;
    private FontChain _regular;
    private FontChain _bold;
    private int _atlasSize;

    /// <param name="frameScale">Frame pixels per layout unit: the glyphs are made that much larger, so a Full HD frame gets sharp text.</param>
    public FontSet(Platform.Scene.Log log, float frameScale = 1f)
    {
        ArgumentNullException.ThrowIfNull(log);
        var regularPath = SystemFonts.Find(FontWeight.Regular);
        _boldPath = SystemFonts.Find(FontWeight.Bold);
        if (regularPath is null)
        {
            log.Warning("no TTF font found (install fonts-dejavu-core); text falls back to the built-in bitmap font");
        }

        Path = regularPath;
        _atlasSize = AtlasSize(frameScale);
        (_regular, _bold) = Load();
    }

    public string? Path { get; }

    public void Draw(string text, Vector2 topLeft, float size, Raylib_cs.Color color, FontWeight weight) =>
        Chain(weight).Draw(text, topLeft, size, size * Spacing, color);

    /// <summary>The text with an outline: drawn eight times around its place in the outline colour, then on top.</summary>
    public void DrawOutlined(string text, Vector2 topLeft, float size, Raylib_cs.Color color, FontWeight weight, float outline, Raylib_cs.Color outlineColor)
    {
        for (var i = 0; i < 8; i++)
        {
            var a = i * MathF.PI / 4f;
            Draw(text, topLeft + new Vector2(MathF.Cos(a) * outline, MathF.Sin(a) * outline), size, outlineColor, weight);
        }

        Draw(text, topLeft, size, color, weight);
    }

    public Vector2 Measure(string text, float size, FontWeight weight) => Chain(weight).Measure(text, size, size * Spacing);

    /// <summary>Makes the glyphs again for another frame scale (the video's size changed); nothing happens when the atlas stays the same.</summary>
    public void Rescale(float frameScale)
    {
        var atlasSize = AtlasSize(frameScale);
        if (atlasSize == _atlasSize)
        {
            return;
        }

        Dispose();
        _atlasSize = atlasSize;
        (_regular, _bold) = Load();
    }

    private static int AtlasSize(float frameScale) => (int)MathF.Round(BaseAtlasSize * Math.Max(1f, frameScale));

    private (FontChain Regular, FontChain Bold) Load()
    {
        var regular = new FontChain(Path, FontWeight.Regular, CommonCodepoints, _atlasSize);
        var bold = _boldPath is null || _boldPath == Path ? regular : new FontChain(_boldPath, FontWeight.Bold, CommonCodepoints, _atlasSize);
        return (regular, bold);
    }

    private FontChain Chain(FontWeight weight) => weight == FontWeight.Bold ? _bold : _regular;

    public void Dispose()
    {
        _regular.Dispose();
        if (_bold != _regular)
        {
            _bold.Dispose();
        }
    }
}
