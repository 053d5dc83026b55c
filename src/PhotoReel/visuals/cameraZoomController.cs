using PhotoReel.Platform.Graphics;
using PhotoReel.Platform.Scene;

namespace PhotoReel.Visuals;

/// <summary>Eases the camera's orthographic size toward a target that the scroll wheel moves within [4.5, 8].</summary>
public class cameraZoomController : Behaviour, IReplayedFromStart
{
    public Camera? cam;
    private float targetZoom;
    private float zoomFactor = 3f;

    // Settable by the scene builder, not part of the behaviour's public face.
    internal float zoomLerpSpeed = 10f;

    private bool _warnedNoCamera;
    private bool _started;

    protected override void OnFirstFrame()
    {
        _started = true;
        if (cam is not null)
        {
            targetZoom = cam.OrthographicSize;
        }
    }

    /// <summary>The zoom the user chose: the size the camera eases toward (before the first frame, the camera's own).</summary>
    public float TargetZoom => _started ? targetZoom : cam?.OrthographicSize ?? 0f;

    /// <summary>A replay starts at the chosen zoom, not part of the way there.</summary>
    public void ReplayFromStart()
    {
        if (cam is not null && _started)
        {
            cam.OrthographicSize = targetZoom;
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
