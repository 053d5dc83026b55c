using PhotoReel.Platform.Graphics;
using PhotoReel.Platform.Scene;

namespace PhotoReel.Visuals;

/// <summary>Eases the camera's orthographic size toward a target that the scroll wheel moves within [4.5, 8].</summary>
public class cameraZoomController : Behaviour
{
    public Camera? cam;
    private float targetZoom;
    private float zoomFactor = 3f;

    // Settable by the scene builder, not part of the behaviour's public face.
    internal float zoomLerpSpeed = 10f;

    private bool _warnedNoCamera;

    protected override void OnFirstFrame()
    {
        if (cam is not null)
        {
            targetZoom = cam.OrthographicSize;
        }
    }

    protected override void OnFrame()
    {
        if (cam is null)
        {
            if (!_warnedNoCamera)
            {
                _warnedNoCamera = true;
                Log.Warning($"cameraZoomController on '{SceneObject.Name}': no camera wired, scrolling zooms nothing");
            }

            return;
        }

        var scroll = Context.Input.GetAxis("Mouse ScrollWheel");
        targetZoom = Math.Clamp(targetZoom - (scroll * zoomFactor), 4.5f, 8f);
        var size = cam.OrthographicSize;
        var f = Math.Clamp(Time.FrameTime * zoomLerpSpeed, 0f, 1f);
        cam.OrthographicSize = size + ((targetZoom - size) * f);
    }
}
