using PhotoReel.Platform.Scene;

namespace PhotoReel.Platform.Ui;

/// <summary>
/// Makes its object a modal panel: while it is active it takes every pointer, wheel and key event,
/// so nothing behind its backdrop can be pressed, dragged, scrolled or typed into. A click on the
/// backdrop (outside <see cref="Card"/>) and Escape cancel it, Enter confirms it.
/// </summary>
public sealed class ModalPanel : Component
{
    private readonly List<Control> _reachable = new();

    /// <summary>The panel's card; a click anywhere else on the panel is on its backdrop.</summary>
    public SceneObject? Card { get; set; }

    /// <summary>What Escape and a click on the backdrop do: what the panel's cancel button does.</summary>
    public Action? Cancel { get; set; }

    /// <summary>What Enter does: what the panel's primary button does.</summary>
    public Action? Confirm { get; set; }

    /// <summary>Controls outside the panel that stay in reach while it is open.</summary>
    public IReadOnlyList<Control> Reachable => _reachable;

    public void KeepReachable(Control control)
    {
        ArgumentNullException.ThrowIfNull(control);
        _reachable.Add(control);
    }

    /// <summary>Whether the user can reach this control while the panel is open: it is on the panel, or kept in reach.</summary>
    public bool Allows(Control control)
    {
        ArgumentNullException.ThrowIfNull(control);
        return _reachable.Contains(control) || IsOnPanel(control.SceneObject);
    }

    /// <summary>Whether the object is the panel's own or one of its descendants.</summary>
    public bool IsOnPanel(SceneObject obj)
    {
        for (var o = obj; o is not null; o = o.Parent)
        {
            if (o == SceneObject)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// The modal panel open on top, if any: of the active ones, the one drawn last (the highest
    /// canvas, then the last in scene order).
    /// </summary>
    public static ModalPanel? Open(Scene.Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ModalPanel? top = null;
        var topOrder = int.MinValue;
        foreach (var obj in scene.AllObjects())
        {
            if (obj.GetComponent<ModalPanel>() is not { } panel || !obj.ActiveInHierarchy)
            {
                continue;
            }

            var order = UiGeometry.CanvasOf(obj)?.SortOrder ?? 0;
            if (order >= topOrder)
            {
                (top, topOrder) = (panel, order);
            }
        }

        return top;
    }
}
