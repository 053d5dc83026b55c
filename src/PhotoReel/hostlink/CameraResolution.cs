/*
 * Centres the camera's viewport at 9:16 by dividing the screen's aspect by 0.5625 and shrinking
 * only the side that is too long.
 */
using PhotoReel.Platform.Graphics;
using PhotoReel.Platform.Scene;

namespace PhotoReel.HostLink;

/// <summary>Fits its camera's viewport to a 9:16 portrait frame once, on the first frame.</summary>
public class CameraResolution : Behaviour
{
    protected override void OnFirstFrame()
    {
        var camera = SceneObject.GetComponent<Camera>()!;
        var aspect = (float)Context.Screen.Width / Context.Screen.Height;
        var scale = aspect / 0.5625f;
        // Taller than 9:16: 1080 x 2400 gives scale 0.8, leaving 0.1 above and below.
        if (scale < 1f)
        {
            camera.Viewport = new ViewportRect(0f, (1f - scale) * 0.5f, 1f, scale);
        }
        else
        {
            var w = 1f / scale;
            camera.Viewport = new ViewportRect((1f - w) * 0.5f, 0f, w, 1f);
        }
    }
}
