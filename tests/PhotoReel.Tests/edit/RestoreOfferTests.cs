using PhotoReel.Edit;
using PhotoReel.Platform.Ui;
using PhotoReel.Slides;
using PhotoReel.Tests.Support;

namespace PhotoReel.Tests.Edit;

/// <summary>The offer of the last edit: its line says what it holds beyond the screen's own, its control takes it, and an edit like the screen's is not offered.</summary>
[Collection("Screen")]
public sealed class RestoreOfferTests
{
    private static readonly EditChoices Opened = new EditDocument().Choices;

    [Theory]
    [InlineData("fire", "Hello", 6f, SlideFraming.Cover, "Last edit: Fire, \u201CHello\u201D, Beat 6.00")]
    [InlineData(null, null, 2f, SlideFraming.Fit, "Last edit: Fit")]
    [InlineData(null, null, 2f, SlideFraming.Cover, null)]
    public void The_offer_names_what_the_last_edit_changed_and_its_control_takes_it(string? effect, string? text, float beat, SlideFraming framing, string? line)
    {
        using var screen = new ScreenHarness(Harness.Extras(Harness.Photos(4)));
        var s = screen.S;
        var taken = 0;
        var shown = RestoreOffer.Show(s, Opened with { Effect = effect, Text = text, BeatSlider = beat, Framing = framing }, Opened, () => taken++);
        screen.H.Frames(2);
        Assert.Equal(line is not null, shown);
        Assert.Equal(line is not null, s.RestoreOffer.ActiveInHierarchy);
        if (line is not null)
        {
            Assert.Equal(line, s.RestoreLine.Text);
            Assert.True(ScriptedUser.PressNow(s.Picture.Scene, "restoreEdit"));
            Assert.Equal(1, taken);
        }
    }
}
