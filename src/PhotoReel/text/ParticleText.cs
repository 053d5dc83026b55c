/*
 * Links the text panel to the theme layer: FindTextComponent looks up the label and shows or hides
 * the text button to match, and the panel's confirmation calls WriteText through Instance.
 */
using PhotoReel.Platform.Scene;
using PhotoReel.Platform.Ui;

namespace PhotoReel.Text;

/// <summary>The theme layer's element that shows the confirmed text on its "Text" child.</summary>
public class ParticleText : Behaviour
{
    public static ParticleText? Instance;
    public SceneObject? textButton;
    private Label? text;
    public bool textActive;

    protected override void OnCreate() => Instance = this;

    public void FindTextComponent()
    {
        var child = SceneObject.FindChild("Text");
        if (child is not null)
        {
            textActive = true;
            textButton!.SetActive(true);
            text = child.GetComponent<Label>();
        }
        else
        {
            textActive = false;
            textButton!.SetActive(false);
        }
    }

    public void WriteText()
    {
        // Until FindTextComponent has found a label, confirming text in the panel changes nothing
        // here.
        if (text is null)
        {
            return;
        }

        // takeInputFieldText stores the panel's text before it calls WriteText, so this reads the
        // newly confirmed value.
        text.Text = TextPanelController.Instance!.text;
        Log.Write("mil gaya");
    }
}
