using PhotoReel.Platform.Scene;

namespace PhotoReel.Platform.Ui;

/// <summary>
/// Fades its object and everything under it in from nothing each time the object is shown, so a
/// full-screen card arrives softly instead of cutting in. Eased at both ends; scene time only.
/// </summary>
public sealed class FadeIn : Behaviour
{
    private double _shownAt;

    /// <summary>How long the fade takes.</summary>
    public float Seconds { get; set; } = 0.4f;

    /// <summary>The opacity the subtree is drawn with now (1 when the fade is over).</summary>
    public float Alpha { get; private set; } = 1f;

    protected override void OnActivate()
    {
        _shownAt = Time.SceneTimeDouble;
        Alpha = 0f;
    }

    protected override void OnAfterFrame()
    {
        var u = Seconds <= 0f ? 1f : Math.Clamp((float)((Time.SceneTimeDouble - _shownAt) / Seconds), 0f, 1f);
        Alpha = u * u * (3f - (2f * u));
    }
}
