/*
 * Paints a slider afresh from its Slider at each Draw call and keeps no value of its own, so
 * handle position, size and dimming follow that object directly.
 */
using System.Numerics;
using PhotoReel.Platform.Graphics;
using PhotoReel.Platform.Scene;
using PhotoReel.Platform.Ui;

namespace PhotoReel.Screen;

/// <summary>Draws a slider: the track, the filled part and a round handle.</summary>
public sealed class SliderLook : Component, IUiDrawable
{
    private readonly Slider _slider;

    public SliderLook(Slider slider) => _slider = slider;

    public void Draw(IDrawContext context, in UiDrawState state)
    {
        ArgumentNullException.ThrowIfNull(context);
        var b = state.Bounds;
        var r = b.Height / 2f;
        var trackH = 8f * state.Scale.Y;
        // The track starts and ends half a height inside the bounds, so the handle does not stick
        // out at either end of the range.
        var x0 = b.X + r;
        var x1 = b.Right - r;
        var cy = b.Y + r;
        var hx = x0 + ((x1 - x0) * _slider.Normalized);
        var dim = _slider.Interactable ? 1f : 0.4f;
        context.FillRoundedRect(new RectF(x0, cy - (trackH / 2f), x1 - x0, trackH), trackH / 2f, Style.Track.Times(dim));
        // Kept at least one track height wide, so the rounded ends hold their shape at value 0.
        context.FillRoundedRect(new RectF(x0, cy - (trackH / 2f), Math.Max(trackH, hx - x0), trackH), trackH / 2f, Style.Accent.Times(dim));
        context.FillCircle(new Vector2(hx, cy), r * (_slider.IsHeld ? 0.78f : 0.66f), Style.Text.Times(dim));
    }
}
