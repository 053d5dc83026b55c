/*
 * Pins down how a text field counts, cuts, edits, selects and scrolls its text. Most tests drive
 * the field through its editing methods alone and read its state back; the limit is twelve
 * user-perceived characters, not UTF-16 units. The scrolling test instead draws the field into a
 * recording context with a fixed width per unit, and reads positions from the recorded caret line
 * and text.
 */
using System.Numerics;
using PhotoReel.Platform.Ui;
using PhotoReel.Tests.Support;

namespace PhotoReel.Tests.Ui;

public sealed class TextFieldTests
{
    /// <summary>
    /// Kept and cut add up to the pasted length in characters: the first text has 22, of which 12
    /// stay and 10 are reported.
    /// </summary>
    [Theory]
    [InlineData("Hello world, long text", "Hello world,", 10)]
    [InlineData("Été à Paris", "Été à Paris", 0)]
    [InlineData("東京 2026 東京 2026", "東京 2026 東京 2", 3)]
    [InlineData("😀😀😀😀😀😀😀😀😀😀😀😀😀", "😀😀😀😀😀😀😀😀😀😀😀😀", 1)] // 26 UTF-16 units: each emoji is one character, never half
    [InlineData("e\u0301e\u0301", "e\u0301e\u0301", 0)]                       // a letter with its accent counts once
    public void A_paste_fills_up_to_twelve_characters_and_reports_what_it_cut(string pasted, string kept, int cut)
    {
        var field = new TextField { CharacterLimit = 12 };
        field.Type(pasted);
        Assert.Equal(kept, field.Text);
        Assert.Equal(cut, field.LastCut);
        Assert.True(field.Length <= 12);
    }

    [Fact]
    public void Keys_typed_one_by_one_past_the_limit_add_up_in_the_notice()
    {
        var field = new TextField { CharacterLimit = 12 };
        // Exactly twelve characters with the trailing space, so none of the digits fits.
        field.Type("Summer Trip ");
        foreach (var key in "2026")
        {
            field.Type(key.ToString());
        }

        Assert.Equal("Summer Trip ", field.Text);
        // LastCut covers only the latest Type call, while CutInNotice sums the four rejected keys.
        Assert.Equal(1, field.LastCut);
        Assert.Equal(4, field.CutInNotice);
    }

    [Fact]
    public void A_joined_emoji_typed_a_code_point_at_a_time_counts_once_even_at_the_limit()
    {
        // Four emoji and three joiners: seven code points, 11 UTF-16 units, one character.
        const string family = "👨\u200D👩\u200D👧\u200D👦";
        var field = new TextField { CharacterLimit = 12 };
        field.Type("Our ");
        // Four characters plus eight families make twelve. The last family reaches the limit with
        // its first code point, so the other six must still be accepted because they extend that
        // character.
        for (var i = 0; i < 8; i++)
        {
            foreach (var rune in family.EnumerateRunes())
            {
                field.Type(rune.ToString()); // as an emoji picker or xdotool types it
            }
        }

        Assert.Equal("Our " + string.Concat(Enumerable.Repeat(family, 8)), field.Text);
        Assert.Equal(12, field.Length);
        field.Type("👍"); // a thirteenth character
        Assert.Equal(1, field.LastCut);
        Assert.Equal(12, field.Length);
    }

    [Fact]
    public void Editing_keys_step_over_whole_characters()
    {
        var field = new TextField { CharacterLimit = 12 };
        field.Type("a😀b");
        // Puts the caret between the emoji and the b.
        field.MoveCaret(-1);
        field.Backspace(); // the emoji, both halves
        Assert.Equal("ab", field.Text);
        field.MoveCaret(-1);
        field.DeleteForward();
        Assert.Equal("b", field.Text);
        field.Text = "long text already there"; // setting the text is not cut; only typing is
        // The text already has 23 characters, so the x is refused and nothing existing is trimmed.
        field.Type("x");
        Assert.Equal("long text already there", field.Text);
        Assert.Equal(1, field.LastCut);
    }

    [Fact]
    public void Select_all_then_typing_or_deleting_replaces_the_whole_text()
    {
        var field = new TextField { CharacterLimit = 12 };
        // Fills the field to the limit, so typing can only succeed if the selection is removed
        // first.
        field.Type("Summer Trip!");
        field.SelectAll();
        Assert.Equal((0, 12), field.Selection);
        field.Type("Winter"); // the limit counts what is left once the selection goes
        Assert.Equal("Winter", field.Text);
        Assert.Equal(0, field.LastCut);

        field.SelectAll();
        field.Backspace();
        Assert.Equal(string.Empty, field.Text);

        field.Type("ab");
        field.SelectAll();
        field.MoveCaret(-1); // an arrow ends the selection at its side and deletes nothing
        Assert.Equal((0, 0), field.Selection);
        Assert.Equal(0, field.Caret);
        field.SelectAll();
        field.DeleteForward();
        Assert.Equal(string.Empty, field.Text);
    }

    [Fact]
    public void A_text_longer_than_the_field_scrolls_so_the_caret_stays_inside_it()
    {
        // A field 300 wide with 18 of padding each side; every unit measures 20.
        var field = new TextField();
        var draw = new RecordingDrawContext { CharWidth = 20 };
        var state = new UiDrawState(Matrix3x2.CreateTranslation(100, 0), 300, 80, 1f);
        // The visible span is 118 to 382, 264 wide, so at 20 a unit the text outgrows it at the
        // 14th letter.
        var (left, right) = (100f + 18, 100f + 300 - 18);
        field.IsFocused = true;

        // Draws a frame and returns the caret's x. The caret must be the only line drawn, so lines
        // from earlier frames are cleared first; Texts keeps growing, and its last entry belongs
        // to the latest frame.
        float Caret()
        {
            draw.Lines.Clear();
            field.Draw(draw, state);
            return Assert.Single(draw.Lines).From.X;
        }

        foreach (var c in "a long path typed letter by letter")
        {
            field.Type(c.ToString());
            Assert.InRange(Caret(), left, right);
        }

        var endShown = draw.Texts[^1].TopLeft.X;
        Assert.True(endShown < left, "the text's start scrolled out to the left");
        // Moves far beyond the start, which must stop the caret at 0.
        field.MoveCaret(-10000); // Home: the start comes back
        Assert.InRange(Caret(), left, left + 4);
        // Reads the text drawn by the Caret call just before, so it must follow it.
        Assert.Equal(left, draw.Texts[^1].TopLeft.X);
        field.MoveCaret(3);
        // Three units of 20 plus the caret's offset of 2 give 118 + 62 = 180.
        Assert.Equal(left + 60 + 2, Caret()); // inside the view: no scroll
    }
}
