using PhotoReel.Platform.Scene;

namespace PhotoReel.Platform.Ui;

/// <summary>Plays one animation on its object while enabled: a function of the seconds since it was enabled.</summary>
public sealed class AnimationPlayer : Behaviour
{
    private bool _enabled;
    private double _startedAt;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (value && !_enabled && IsAttached)
            {
                _startedAt = SceneObject.Scene.Context.Time.SceneTimeDouble;
            }

            _enabled = value;
        }
    }

    /// <summary>The animation: given the object and the elapsed seconds, poses the object.</summary>
    public Action<SceneObject, float>? Animation { get; set; }

    protected override void OnFrame()
    {
        if (_enabled && Animation is not null)
        {
            Animation(SceneObject, (float)(Time.SceneTimeDouble - _startedAt));
        }
    }
}
