/*
 * Checks that a TextField counts, cuts and steps over whole visible characters, not UTF-16 units,
 * under a limit of twelve. Each test builds its own field, drives it through Type and the caret
 * calls, then reads back the text and the cut counters.
 */
using PhotoReel.Platform.Ui;

namespace PhotoReel.Tests.Ui;

public sealed class TextFieldTests
{
    /// <summary>
    /// The first row has 22 characters, so 12 stay and 10 are cut; the Japanese row has 15, so 12
    /// stay and 3 are cut.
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
        field.Type("Summer Trip ");
        foreach (var key in "2026")
        {
            field.Type(key.ToString());
        }

        Assert.Equal("Summer Trip ", field.Text);
        // "Summer Trip " already fills all twelve places. LastCut covers the latest Type call
        // alone, here one key, while CutInNotice sums the four refused keys.
        Assert.Equal(1, field.LastCut);
        Assert.Equal(4, field.CutInNotice);
    }

    [Fact]
    public void Editing_keys_step_over_whole_characters()
    {
        var field = new TextField { CharacterLimit = 12 };
        field.Type("a😀b");
        field.MoveCaret(-1);
        field.Backspace(); // the emoji, both halves
        Assert.Equal("ab", field.Text);
        field.MoveCaret(-1);
        field.DeleteForward();
        Assert.Equal("b", field.Text);
        field.Text = "long text already there"; // setting the text is not cut; only typing is
        field.Type("x");
        Assert.Equal("long text already there", field.Text);
        Assert.Equal(1, field.LastCut);
    }
}
