using System.Numerics;
using PhotoReel.Platform.Graphics;
using PhotoReel.Platform.Scene;

namespace PhotoReel.Screen;

/// <summary>
/// Shows the zoom camera's orthographic size: the layer it is given is scaled by
/// 5 / size about its rectangle's centre, so a smaller size zooms the decorations in.
/// Runs after the frame's updates, so it follows the camera in the same frame.
/// </summary>
public sealed class ZoomLayer : Behaviour
{
    /// <summary>The size at which the layer stands at scale 1: the zoom camera's starting size.</summary>
    public const float RestSize = 5f;

    public Camera? Camera { get; set; }

    public SceneObject? Layer { get; set; }

    protected override void OnAfterFrame()
    {
        if (Camera is null || Layer is null || !(Camera.OrthographicSize > 0f))
        {
            return;
        }

        var scale = RestSize / Camera.OrthographicSize;
        Layer.Transform.LocalScale = new Vector3(scale, scale, 1f);
    }
}
