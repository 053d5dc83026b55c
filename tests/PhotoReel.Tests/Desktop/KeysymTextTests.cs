using PhotoReel.Desktop;

namespace PhotoReel.Tests.Desktop;

/// <summary>A key press's text from its keycode's keysyms and the modifiers held.</summary>
public sealed class KeysymTextTests
{
    private const int Shift = 1;
    private const int Lock = 2;
    private const int Group2 = 1 << 13;

    [Theory]
    [InlineData(new uint[] { 0xE9 }, 0, "é")] // a spare keycode bound to one Latin-1 keysym, as xdotool does
    [InlineData(new uint[] { 0xE9 }, Shift, "É")] // a lone letter gives its own capital
    [InlineData(new uint[] { 0x10065E5 }, 0, "日")] // a Unicode keysym
    [InlineData(new uint[] { 0x101F600 }, 0, "😀")] // beyond the first plane
    [InlineData(new uint[] { 0x61, 0x41 }, 0, "a")]
    [InlineData(new uint[] { 0x61, 0x41 }, Shift, "A")]
    [InlineData(new uint[] { 0x61, 0x41 }, Lock, "A")]
    [InlineData(new uint[] { 0x61, 0x41 }, Shift | Lock, "a")]
    [InlineData(new uint[] { 0x31, 0x21 }, Lock, "1")] // Caps Lock leaves what has no case
    [InlineData(new uint[] { 0x61, 0x41, 0x6C1, 0x6E1 }, Group2, "\u0430")] // the second group's pair (Cyrillic) through the table
    [InlineData(new uint[] { 0x61, 0x41, 0x6C1, 0x6E1 }, Group2 | Shift, "\u0410")]
    [InlineData(new uint[] { 0x61, 0x41, 0, 0 }, Group2, "a")] // a group the keycode lacks falls back to the first
    [InlineData(new uint[] { 0xFF08 }, 0, "")] // BackSpace types nothing
    [InlineData(new uint[] { 0xFE51 }, 0, "")] // a dead key types nothing by itself
    [InlineData(new uint[0], 0, "")] // an unbound keycode
    public void A_press_types_the_keysym_its_keycode_had(uint[] keysyms, int state, string text)
    {
        // A stand-in for the windowing library's table: Cyrillic small a (0x6C1) and capital A (0x6E1).
        static uint Table(uint keysym) => keysym switch { 0x6C1 => 0x430, 0x6E1 => 0x410, _ => uint.MaxValue };
        Assert.Equal(text, KeysymText.Of(keysyms, state, Table));
    }
}
