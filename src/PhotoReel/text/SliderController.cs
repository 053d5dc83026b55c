using System.Globalization;
using PhotoReel.Platform.Scene;
using PhotoReel.Platform.Ui;

namespace PhotoReel.Text;

/// <summary>Shows a slider's value in the label on its own object, with two decimals.</summary>
public class SliderController : Behaviour
{
    private Label? ValueText;

    protected override void OnFirstFrame() => ValueText = SceneObject.GetComponent<Label>();

    public void OnSliderValueChanged(float value)
    {
        // A move before the first frame (a scripted one at 0 s) finds the label itself.
        ValueText ??= SceneObject.GetComponent<Label>();
        if (ValueText is not null)
        {
            ValueText.Text = value.ToString("0.00", CultureInfo.CurrentCulture);
        }
    }
}
