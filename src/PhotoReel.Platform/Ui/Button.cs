using PhotoReel.Platform.Scene;

namespace PhotoReel.Platform.Ui;

/// <summary>A control that calls its bound operations when clicked.</summary>
public sealed class Button : Control
{
    private readonly List<Action> _onClick = new();

    public event Action? Clicked;

    /// <summary>Binds an operation to the click.</summary>
    public void OnClick(Action action) => _onClick.Add(action);

    public int BindingCount => _onClick.Count;

    /// <summary>The click itself, as the user or a scripted press makes it; false when the control cannot be used.</summary>
    public bool Click()
    {
        if (!IsUsable)
        {
            return false;
        }

        foreach (var a in _onClick.ToArray())
        {
            try
            {
                a();
            }
            catch (Exception ex)
            {
                SceneObject.Scene.Context.Log.Error($"button {SceneObject.Name} failed: {ex.GetType().Name}: {ex.Message}");
            }
        }

        Clicked?.Invoke();
        return true;
    }

    internal override void PointerUp(bool inside)
    {
        if (inside)
        {
            Click();
        }
    }
}
