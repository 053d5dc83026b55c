using System.Globalization;
using System.Text;

namespace PhotoReel.Desktop;

/// <summary>
/// What is drawn for the emoji sequences no font here composes. The glyph loader draws one
/// character at a time and applies no ligatures, so a skin tone never merges with its emoji and a
/// pair of regional indicators never becomes a flag; drawn as they are, they come out as a shaded
/// square after the emoji and as two boxed letters (the monochrome emoji font's glyphs for them).
/// So a skin-tone modifier after an emoji is left out (the emoji shows in its plain form), and a
/// regional indicator is drawn as the capital letter it stands for: a flag reads as its country
/// code ("DE"), which keeps a visible, readable trace of every character the text counts. The
/// joiners and variation selectors inside sequences draw nothing already (the components of a
/// joined sequence show side by side).
/// </summary>
internal static class SequenceFallback
{
    private const int FirstRegionalIndicator = 0x1F1E6;
    private const int LastRegionalIndicator = 0x1F1FF;
    private const int FirstSkinTone = 0x1F3FB;
    private const int LastSkinTone = 0x1F3FF;

    /// <summary>The text as it is drawn; the same string when it holds none of these sequences.</summary>
    public static string Apply(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (!text.EnumerateRunes().Any(r => IsRegionalIndicator(r.Value) || IsSkinTone(r.Value)))
        {
            return text;
        }

        var drawn = new StringBuilder(text.Length);
        var elements = StringInfo.GetTextElementEnumerator(text);
        while (elements.MoveNext())
        {
            var first = true;
            foreach (var rune in elements.GetTextElement().EnumerateRunes())
            {
                if (IsRegionalIndicator(rune.Value))
                {
                    drawn.Append((char)('A' + (rune.Value - FirstRegionalIndicator)));
                }
                else if (!(IsSkinTone(rune.Value) && !first))
                {
                    drawn.Append(rune.ToString());
                }

                first = false;
            }
        }

        return drawn.ToString();
    }

    private static bool IsRegionalIndicator(int cp) => cp is >= FirstRegionalIndicator and <= LastRegionalIndicator;

    private static bool IsSkinTone(int cp) => cp is >= FirstSkinTone and <= LastSkinTone;
}
