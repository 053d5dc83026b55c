using System.Text;

namespace PhotoReel.Desktop;

/// <summary>
/// The text one key press types, from the keysyms its keycode carried when it was pressed and the
/// modifiers held, by the core protocol's rules: the group's pair of keysyms, the second with
/// Shift, a letter's capital with Caps Lock, a lone letter giving its own capital.
/// </summary>
internal static class KeysymText
{
    private const uint NoSymbol = 0;
    private const int ShiftMask = 1;
    private const int LockMask = 2;

    /// <param name="keysyms">The keycode's keysyms: group 1's pair, group 2's pair, and so on.</param>
    /// <param name="state">The press's modifier state; bits 13 and 14 carry the group.</param>
    /// <param name="table">Unicode for the keysyms that are neither Latin-1 nor Unicode ones; <see cref="uint.MaxValue"/> for none.</param>
    /// <returns>The text, or empty for a key that types nothing (a function key, a dead key, an unbound keycode).</returns>
    public static string Of(ReadOnlySpan<uint> keysyms, int state, Func<uint, uint>? table)
    {
        var group = (state >> 13) & 3;
        if (2 * group >= keysyms.Length || (keysyms[2 * group] == NoSymbol && At(keysyms, (2 * group) + 1) == NoSymbol))
        {
            group = 0;
        }

        var first = Codepoint(At(keysyms, 2 * group), table);
        var second = Codepoint(At(keysyms, (2 * group) + 1), table);
        if (first is not { } one)
        {
            return string.Empty;
        }

        var cased = Rune.ToUpperInvariant(one) != Rune.ToLowerInvariant(one);
        if (second is null)
        {
            (one, second) = cased ? (Rune.ToLowerInvariant(one), Rune.ToUpperInvariant(one)) : (one, one);
        }

        var shifted = (state & ShiftMask) != 0;
        var rune = shifted ? second!.Value : one;
        if ((state & LockMask) != 0 && cased)
        {
            rune = shifted ? Rune.ToLowerInvariant(rune) : Rune.ToUpperInvariant(rune);
        }

        return rune.Value < 32 || rune.Value is >= 127 and < 160 ? string.Empty : rune.ToString();
    }

    private static uint At(ReadOnlySpan<uint> keysyms, int i) => i < keysyms.Length ? keysyms[i] : NoSymbol;

    /// <summary>The character a keysym stands for: Latin-1 keysyms are their code, 0x01000000 plus a code is that code.</summary>
    private static Rune? Codepoint(uint keysym, Func<uint, uint>? table)
    {
        uint cp;
        if (keysym is >= 0x20 and <= 0x7E or >= 0xA0 and <= 0xFF)
        {
            cp = keysym;
        }
        else if (keysym is >= 0x01000100 and <= 0x0110FFFF)
        {
            cp = keysym - 0x01000000;
        }
        else if (keysym == NoSymbol || table is null)
        {
            return null;
        }
        else
        {
            cp = table(keysym);
        }

        return Rune.IsValid(cp) ? new Rune(cp) : null;
    }
}
