using System.Numerics;
using PhotoReel.Platform.Scene;

namespace PhotoReel.Platform.Ui;

/// <summary>Base of the controls the user acts on: buttons, sliders, text fields.</summary>
public abstract class Control : Component
{
    /// <summary>A disabled control draws dimmed and ignores the user.</summary>
    public bool Interactable { get; set; } = true;

    public bool IsHovered { get; internal set; }

    public bool IsHeld { get; internal set; }

    /// <summary>True when the control can be used right now: active in the scene and enabled.</summary>
    public bool IsUsable => IsAttached && SceneObject.ActiveInHierarchy && Interactable;

    /// <summary>The mouse went down on the control; the point is in the control's local space.</summary>
    internal virtual void PointerDown(Vector2 local, float width, float height)
    {
    }

    internal virtual void PointerDrag(Vector2 local, float width, float height)
    {
    }

    /// <summary>The mouse came up; <paramref name="inside"/> when still over the control.</summary>
    internal virtual void PointerUp(bool inside)
    {
    }
}
