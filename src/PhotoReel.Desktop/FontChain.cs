using System.Globalization;
using System.Numerics;
using System.Text;
using PhotoReel.Platform.Graphics;
using Raylib_cs;

namespace PhotoReel.Desktop;

/// <summary>
/// The fonts of one weight: the main font with the characters people usually type, and for any
/// other character the first system font that has it, loaded with just the characters used so far.
/// A text is drawn in runs, one per font, on the main font's baseline.
/// </summary>
internal sealed class FontChain : IDisposable
{
    private readonly Font _main;
    private readonly string? _mainPath;
    private readonly FontWeight _weight;
    private readonly (float BaselineShare, float LineEms) _mainLine;
    private readonly HashSet<int> _mainCodepoints;
    private readonly int _atlasSize;
    private readonly List<Face> _faces = new();
    private readonly Dictionary<int, Face?> _faceOf = new();
    private readonly List<(Face? Face, string Text)> _runs = new();
    private readonly StringBuilder _run = new();

    public FontChain(string? mainPath, FontWeight weight, int[] mainCodepoints, int atlasSize)
    {
        _mainPath = mainPath;
        _weight = weight;
        _atlasSize = atlasSize;
        _mainCodepoints = mainCodepoints.ToHashSet();
        _main = mainPath is null ? Raylib.GetFontDefault() : Load(FontFileBytes.Read(mainPath), mainCodepoints, atlasSize);
        _mainLine = mainPath is null ? (0.8f, 1.2f) : SystemFonts.LineMetrics(mainPath);
    }

    public Font Main => _main;

    public void Draw(string text, Vector2 topLeft, float size, float spacing, Raylib_cs.Color color)
    {
        if (!Split(text))
        {
            Raylib.DrawTextEx(_main, text, topLeft, size, spacing, color);
            return;
        }

        var x = topLeft.X;
        var baseline = topLeft.Y + (size * _mainLine.BaselineShare);
        foreach (var (face, run) in _runs)
        {
            var font = face?.Font ?? _main;
            var faceSize = SizeIn(face, size);
            var y = face is null ? topLeft.Y : baseline - (faceSize * face.Line.BaselineShare);
            Raylib.DrawTextEx(font, run, new Vector2(x, y), faceSize, spacing, color);
            x += Raylib.MeasureTextEx(font, run, faceSize, spacing).X + spacing;
        }
    }

    public Vector2 Measure(string text, float size, float spacing)
    {
        if (!Split(text))
        {
            return Raylib.MeasureTextEx(_main, text, size, spacing);
        }

        var width = 0f;
        foreach (var (face, run) in _runs)
        {
            width += Raylib.MeasureTextEx(face?.Font ?? _main, run, SizeIn(face, size), spacing).X;
        }

        return new Vector2(width + (spacing * (_runs.Count - 1)), size);
    }

    /// <summary>The pixel height that draws the face's letters as large, in ems, as the main font's.</summary>
    private float SizeIn(Face? face, float size) => face is null ? size : size * face.Line.LineEms / _mainLine.LineEms;

    /// <summary>Splits the text into runs by font; false when the main font has every character (the usual case).</summary>
    private bool Split(string text)
    {
        if (_mainPath is null || text.Contains('\n', StringComparison.Ordinal) || text.All(c => _mainCodepoints.Contains(c)))
        {
            return false;
        }

        _runs.Clear();
        _run.Clear();
        Face? current = null;
        foreach (var rune in SequenceFallback.Apply(text).EnumerateRunes())
        {
            var cp = rune.Value;
            Face? face;
            if (_mainCodepoints.Contains(cp))
            {
                face = null;
            }
            else
            {
                if (!_faceOf.TryGetValue(cp, out face))
                {
                    face = Assign(cp);
                    _faceOf[cp] = face;
                }

                if (face is null && IsInvisible(rune))
                {
                    continue; // a joiner or variation selector no font draws: leave it out, not a "?"
                }
            }

            if (_run.Length > 0 && face != current)
            {
                _runs.Add((current, _run.ToString()));
                _run.Clear();
            }

            current = face;
            _run.Append(rune.ToString());
        }

        if (_run.Length > 0)
        {
            _runs.Add((current, _run.ToString()));
        }

        foreach (var face in _faces)
        {
            face.LoadIfChanged(_atlasSize);
        }

        return true;
    }

    private Face? Assign(int codepoint)
    {
        if (_mainPath is not null && SystemFonts.Covers(_mainPath, codepoint))
        {
            return Add(_mainPath, codepoint);
        }

        var file = SystemFonts.FindCovering(codepoint, _weight, _mainPath);
        return file is null ? null : Add(file, codepoint);
    }

    private Face Add(string file, int codepoint)
    {
        var face = _faces.FirstOrDefault(f => f.Path == file);
        if (face is null)
        {
            face = new Face(file, SystemFonts.LineMetrics(file));
            _faces.Add(face);
        }

        face.Codepoints.Add(codepoint);
        return face;
    }

    private static bool IsInvisible(Rune rune) =>
        Rune.GetUnicodeCategory(rune) is UnicodeCategory.Format or UnicodeCategory.NonSpacingMark or UnicodeCategory.EnclosingMark or UnicodeCategory.Control;

    internal static Font Load(byte[] file, int[] codepoints, int atlasSize)
    {
        var font = GlyphAtlas.Load(file, codepoints, atlasSize);
        Raylib.GenTextureMipmaps(ref font.Texture);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        return font;
    }

    public void Dispose()
    {
        foreach (var face in _faces)
        {
            face.Dispose();
        }

        if (_mainPath is not null)
        {
            Raylib.UnloadFont(_main);
        }
    }

    /// <summary>
    /// One extra font: the characters it draws for the chain, loaded again when that set grows. The
    /// file is read once and kept (a CJK font is some 20 MB: reading it per new character would
    /// leave that much garbage each time).
    /// </summary>
    private sealed class Face(string path, (float BaselineShare, float LineEms) line) : IDisposable
    {
        private int _loadedCount;
        private byte[]? _file;

        public string Path { get; } = path;

        public (float BaselineShare, float LineEms) Line { get; } = line;

        public HashSet<int> Codepoints { get; } = new();

        public Font? Font { get; private set; }

        public void LoadIfChanged(int atlasSize)
        {
            if (_loadedCount == Codepoints.Count)
            {
                return;
            }

            Dispose();
            _file ??= FontFileBytes.Read(Path);
            Font = Load(_file, Codepoints.Order().ToArray(), atlasSize);
            _loadedCount = Codepoints.Count;
        }

        public void Dispose()
        {
            if (Font is { } f)
            {
                Raylib.UnloadFont(f);
                Font = null;
            }
        }
    }
}
