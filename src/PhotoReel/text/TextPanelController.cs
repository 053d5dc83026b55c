using PhotoReel.Platform.Scene;
using PhotoReel.Platform.Ui;

namespace PhotoReel.Text;

/// <summary>The text panel: shown and hidden, and on confirmation it keeps the text and shows it on the theme layer.</summary>
public class TextPanelController : Behaviour
{
    public SceneObject? inputField;
    public SceneObject? okButton;
    public SceneObject? cancelButtton;
    public static TextPanelController? Instance;
    public string? text;

    protected override void OnCreate() => Instance = this;

    public void OpenPanel() => SceneObject.SetActive(!SceneObject.ActiveSelf);

    public void takeInputFieldText()
    {
        var field = inputField!.GetComponent<TextField>()!;
        Log.Write("TExtInput" + field.Text);
        field.CharacterLimit = 12;
        text = field.Text;
        ParticleText.Instance?.WriteText();
    }

    public void clickedOk()
    {
    }

    public void clickedCancel()
    {
    }
}
