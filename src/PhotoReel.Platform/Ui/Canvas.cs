using PhotoReel.Platform.Scene;

namespace PhotoReel.Platform.Ui;

/// <summary>A root of UI drawing. Canvases draw in ascending sort order; its children draw in scene order.</summary>
public sealed class Canvas : Component
{
    public int SortOrder { get; set; }

    public CanvasScaler? Scaler => IsAttached ? SceneObject.GetComponent<CanvasScaler>() : null;
}
