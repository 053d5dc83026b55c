using PhotoReel.Platform.Scene;

namespace PhotoReel.Platform.Graphics;

/// <summary>An orthographic camera: what part of the window it fills and which layers it sees.</summary>
public sealed class Camera : Component
{
    public ViewportRect Viewport { get; set; } = ViewportRect.Full;

    public float OrthographicSize { get; set; } = 5f;

    /// <summary>Bit mask of the scene object layers this camera draws.</summary>
    public int CullingMask { get; set; } = -1;

    public int Depth { get; set; }
}
