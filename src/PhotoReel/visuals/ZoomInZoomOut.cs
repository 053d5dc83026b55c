using System.Collections;
using System.Numerics;
using PhotoReel.Platform.Scene;

namespace PhotoReel.Visuals;

/// <summary>
/// Breathes its object's uniform scale between 1.0 and 1.3, one step of _dx per wait of
/// _deltaTime: 62 steps a breath in 32-bit floats, the turning points clamped exactly.
/// </summary>
public class ZoomInZoomOut : Behaviour, IReplayedFromStart
{
    private float _currentScale = 1f;
    private const float TargetScale = 1.3f;
    private const float InitScale = 1.0f;
    private const int FramesCount = 30;
    private const float AnimationTimeSeconds = 0.5f;
    private float _deltaTime = AnimationTimeSeconds / FramesCount;
    private float _dx = (TargetScale - InitScale) / FramesCount;
    private bool _upScale = true;

    /// <summary>The scale set last.</summary>
    public float CurrentScale => _currentScale;

    private bool _breathing;

    protected override void OnFirstFrame()
    {
        _breathing = true;
        StartRoutine(Breath());
    }

    /// <summary>A replay breathes from the first step again, as on the first frame.</summary>
    public void ReplayFromStart()
    {
        if (!_breathing)
        {
            return;
        }

        StopAllRoutines();
        _currentScale = InitScale;
        _upScale = true;
        StartRoutine(Breath());
    }

    private IEnumerator Breath()
    {
        while (true)
        {
            if (_upScale)
            {
                _currentScale += _dx;
                if (_currentScale > TargetScale)
                {
                    _upScale = false;
                    _currentScale = TargetScale;
                }
            }
            else
            {
                _currentScale -= _dx;
                if (_currentScale < InitScale)
                {
                    _upScale = true;
                    _currentScale = InitScale;
                }
            }

            SceneObject.Transform.LocalScale = new Vector3(_currentScale, _currentScale, _currentScale);
            yield return new WaitSeconds(_deltaTime);
        }
    }
}
