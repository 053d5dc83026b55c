using PhotoReel.Platform.Scene;
using PhotoReel.Platform.Ui;

namespace PhotoReel.Text;

/// <summary>Puts the 12-character limit on its text field, or clears the field.</summary>
public class InputFieldTextLimit : Behaviour
{
    private TextField? _inputField;

    protected override void OnFirstFrame() => _inputField = SceneObject.GetComponent<TextField>();

    public void SetInputFieldLimit() => _inputField!.CharacterLimit = 12;

    public void ClearInputField() => _inputField!.Text = null;
}
