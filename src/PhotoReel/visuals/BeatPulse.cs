using PhotoReel.Platform.Scene;
using PhotoReel.Platform.Ui;

namespace PhotoReel.Visuals;

/// <summary>
/// Shows a beat listener's swing on a decoration, as strongly as the Beat slider asks. The
/// listeners move their own (invisible) objects by factors made for small levels (a scale of
/// 50 x level + 1, an opacity of 999 x level); this reads that swing after the frame's analyser
/// events and shows rest + limit x (1 - e^(-gain x strength x swing / limit)): linear for small
/// swings, never past rest + limit. The strength is the slider's value over its default (1 at the
/// default, 0 at 0, where the decoration rests), or 1 for a listener whose swing already carries
/// the slider.
/// </summary>
public sealed class BeatPulse : Behaviour
{
    /// <summary>The Beat slider's default value, where the strength is 1.</summary>
    public const float DefaultSliderValue = 2f;

    /// <summary>The listener's swing: its scale less 1, or its opacity.</summary>
    public Func<float>? swing;

    /// <summary>Puts the value shown on the decoration.</summary>
    public Action<float>? show;

    /// <summary>The Beat slider; null when the swing already carries it.</summary>
    public Slider? beatSlider;

    /// <summary>Change shown per unit of swing at the default slider, for small swings.</summary>
    public float gain = 1f;

    /// <summary>The most the shown value rises above its rest.</summary>
    public float limit = 1f;

    /// <summary>The value shown without music or with the slider at 0.</summary>
    public float rest;

    /// <summary>The value shown after the latest frame.</summary>
    public float Shown { get; private set; }

    /// <summary>The value shown for <paramref name="swingValue"/> at <paramref name="strength"/>.</summary>
    public float ShownFor(float swingValue, float strength)
    {
        var linear = gain * strength * Math.Max(0f, swingValue);
        return rest + (limit * (1f - MathF.Exp(-linear / limit)));
    }

    protected override void OnFirstFrame() => Show();

    // After the analyser's events, so the frame drawn shows this frame's sound.
    protected override void OnAfterFrame() => Show();

    private void Show()
    {
        var strength = beatSlider is null ? 1f : beatSlider.Value / DefaultSliderValue;
        Shown = ShownFor(swing?.Invoke() ?? 0f, strength);
        show?.Invoke(Shown);
    }
}
