using System.Numerics;
using PhotoReel.Platform.Graphics;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace PhotoReel.Desktop;

/// <summary>
/// Outlined text (the overlay text, the watermark) drawn once into a texture of its own and then
/// reused while it stays the same: an outline is the text drawn nine times, which in software GL
/// costs nine times the pixels every frame. The texture holds premultiplied colour, so laying it
/// over the frame gives what the nine draws would have given there (up to 8-bit rounding at the
/// glyphs' edges). The text keeps its position's fraction of a pixel inside the texture, which is
/// laid on whole pixels, so it is not resampled.
/// </summary>
internal sealed class OutlinedTextCache : IDisposable
{
    private const int GlSrcAlpha = 0x0302;
    private const int GlOneMinusSrcAlpha = 0x0303;
    private const int GlOne = 1;
    private const int GlFuncAdd = 0x8006;

    private readonly FontSet _fonts;
    private readonly Dictionary<Key, Entry> _entries = new();
    private readonly List<Key> _stale = new();
    private int _frame;

    public OutlinedTextCache(FontSet fonts) => _fonts = fonts;

    /// <summary>Draws the text with its outline at <paramref name="topLeft"/> into the current target.</summary>
    /// <param name="drawInto">Draws the run into a fresh target (begun and ended by the caller's context).</param>
    public void Draw(string text, Vector2 topLeft, float size, RColor color, FontWeight weight, float outline, RColor outlineColor, Action<RaylibRenderTarget, Action> drawInto)
    {
        var origin = new Vector2(MathF.Floor(topLeft.X), MathF.Floor(topLeft.Y));
        var fraction = topLeft - origin;
        var key = new Key(text, size, Pack(color), Pack(outlineColor), weight, outline,
            (int)MathF.Round(fraction.X * 256f), (int)MathF.Round(fraction.Y * 256f));
        if (!_entries.TryGetValue(key, out var entry))
        {
            var pad = (int)MathF.Ceiling(outline) + 2;
            var measured = _fonts.Measure(text, size, weight);
            var target = new RaylibRenderTarget((int)MathF.Ceiling(measured.X) + (2 * pad) + 1, (int)MathF.Ceiling(measured.Y) + (2 * pad) + 1);
            var at = new Vector2(pad, pad) + (new Vector2(key.FractionX, key.FractionY) / 256f);
            drawInto(target, () =>
            {
                // Straight colour in, premultiplied colour stored: the usual "over", kept for later.
                Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
                Raylib.BeginBlendMode(Raylib_cs.BlendMode.CustomSeparate);
                _fonts.DrawOutlined(text, at, size, color, weight, outline, outlineColor);
                Raylib.EndBlendMode();
            });
            entry = new Entry(target, pad);
            _entries[key] = entry;
        }

        entry.LastUsed = _frame;
        var t = entry.Target;
        Raylib.BeginBlendMode(Raylib_cs.BlendMode.AlphaPremultiply);
        Raylib.DrawTexturePro(
            t.Target.Texture,
            new Rectangle(0, 0, t.Width, -t.Height),
            new Rectangle(origin.X - entry.Pad, origin.Y - entry.Pad, t.Width, t.Height),
            Vector2.Zero,
            0f,
            RColor.White);
        Raylib.EndBlendMode();
    }

    /// <summary>Frees the runs no frame has drawn lately (text typed, a label gone).</summary>
    public void NextFrame()
    {
        _frame++;
        _stale.Clear();
        foreach (var (key, entry) in _entries)
        {
            if (_frame - entry.LastUsed > 3)
            {
                _stale.Add(key);
            }
        }

        foreach (var key in _stale)
        {
            _entries[key].Target.Dispose();
            _entries.Remove(key);
        }
    }

    /// <summary>Frees every run: they were drawn with glyphs that are being replaced.</summary>
    public void Clear()
    {
        foreach (var entry in _entries.Values)
        {
            entry.Target.Dispose();
        }

        _entries.Clear();
    }

    public void Dispose() => Clear();

    private static uint Pack(RColor c) => (uint)(c.R | (c.G << 8) | (c.B << 16) | (c.A << 24));

    private readonly record struct Key(string Text, float Size, uint Color, uint OutlineColor, FontWeight Weight, float Outline, int FractionX, int FractionY);

    private sealed class Entry(RaylibRenderTarget target, int pad)
    {
        public RaylibRenderTarget Target { get; } = target;

        public int Pad { get; } = pad;

        public int LastUsed { get; set; }
    }
}
