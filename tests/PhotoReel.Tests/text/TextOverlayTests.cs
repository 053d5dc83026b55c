/*
 * Checks the caption path of the photo screen: confirmed text goes from the panel's field to the
 * controller and on to the overlay label, and the button shows or hides by whether a label was
 * found. Two of the tests use the full screen after one frame, while the label search builds a
 * bare scene by hand so that children can be nested, added and renamed. Log lines show which
 * branch ran, so the order of clearing the log and making the call matters.
 */
using PhotoReel.Platform.Ui;
using PhotoReel.Tests.Support;
using PhotoReel.Text;

namespace PhotoReel.Tests.Text;

/// <summary>
/// xUnit runs the classes of one collection one after another. That matters here because
/// TextPanelController.Instance is static and would be shared by tests running side by side.
/// </summary>
[Collection("Screen")]
public sealed class TextOverlayTests
{
    private static ScreenHarness Screen()
    {
        var screen = new ScreenHarness(Harness.Extras(Harness.Photos(4)));
        screen.H.Frames(1);
        return screen;
    }

    [Theory]
    [InlineData("", "")]
    [InlineData("A much longer caption", "A much longer caption")] // already in the field: taken whole
    public void Confirming_takes_the_field_text_whole_and_shows_it(string typed, string shown)
    {
        using var s = Screen();
        s.S.TextPanelController.OpenPanel();
        s.S.TextField.Text = typed;
        s.H.ClearLog();
        s.S.TextPanelController.takeInputFieldText();
        Assert.Equal(shown, s.S.TextPanelController.text);
        Assert.Equal(shown, s.S.OverlayText.Text);
        Assert.Equal(new[] { "TExtInput" + typed, "mil gaya" }, s.H.Lines);
        // The caption has 21 characters and came through whole, so the limit of 12 cuts neither
        // text set from code nor text being confirmed.
        Assert.Equal(12, s.S.TextField.CharacterLimit);
    }

    [Fact]
    public void Without_a_text_child_the_button_hides_and_nothing_is_written_until_a_label_was_found()
    {
        using var h = new Harness(Harness.Extras(Harness.Photos(4)));
        var button = h.Scene.CreateObject("textButton");
        var element = h.Scene.CreateObject("particleText");
        var deep = h.Scene.CreateObject("inner", element);
        h.Scene.CreateObject("Text", deep).AddComponent(new Label()); // a deeper descendant does not count
        var pt = element.AddComponent(new ParticleText { textButton = button });
        var panelObject = h.Scene.CreateObject("panel");
        var fieldObject = h.Scene.CreateObject("field");
        fieldObject.AddComponent(new TextField { Text = "hi" });
        var panel = panelObject.AddComponent(new TextPanelController { inputField = fieldObject });
        h.Frames(1);
        Assert.Same(panel, TextPanelController.Instance);
        pt.FindTextComponent();
        Assert.False(button.ActiveSelf);
        Assert.False(pt.textActive);
        // Without a label the text is still stored in the controller; the write to the label and
        // its log line are what is skipped.
        panel.takeInputFieldText();
        Assert.Equal("hi", panel.text);
        Assert.DoesNotContain("mil gaya", h.Lines);

        var label = h.Scene.CreateObject("Text", element).AddComponent(new Label());
        pt.FindTextComponent();
        Assert.True(button.ActiveSelf);
        element.FindChild("Text")!.Name = "Renamed"; // an earlier label is kept by a later failed search
        pt.FindTextComponent();
        Assert.False(button.ActiveSelf);
        panel.takeInputFieldText();
        Assert.Equal("hi", label.Text);
        Assert.Contains("mil gaya", h.Lines);
    }

    [Fact]
    public void Panel_toggles_and_the_slider_label_shows_two_decimals()
    {
        using var s = Screen();
        var culture = System.Globalization.CultureInfo.CurrentCulture;
        // Two decimals are formatted with the culture's separator, so a fixed culture is needed to
        // expect "0.50" rather than "0,50".
        System.Globalization.CultureInfo.CurrentCulture = System.Globalization.CultureInfo.InvariantCulture;
        try
        {
            var panel = s.S.TextPanelController;
            var before = s.S.TextPanel.ActiveSelf;
            panel.OpenPanel();
            panel.OpenPanel();
            Assert.Equal(before, s.S.TextPanel.ActiveSelf);
            var label = s.S.BeatSlider.SceneObject.Parent!.FindChild("beatSliderValue")!.GetComponent<Label>()!;
            s.S.BeatSlider.Value = 0.5f;
            Assert.Equal("0.50", label.Text);
            s.S.BeatSlider.Value = 1f;
            Assert.Equal("1.00", label.Text);
        }
        finally
        {
            System.Globalization.CultureInfo.CurrentCulture = culture;
        }
    }
}
