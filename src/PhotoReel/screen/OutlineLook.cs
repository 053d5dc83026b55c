/*
 * Strokes a rounded rectangle on the bounds the draw state passes in, with its colour dimmed by
 * the state's alpha.
 */
using PhotoReel.Platform.Graphics;
using PhotoReel.Platform.Scene;
using PhotoReel.Platform.Ui;

namespace PhotoReel.Screen;

/// <summary>A rounded outline: the highlight frame of the chosen effect.</summary>
public sealed class OutlineLook : Component, IUiDrawable
{
    public Color Color { get; set; } = Style.Accent;

    public float Radius { get; set; } = 16;

    public float Thickness { get; set; } = 4;

    public void Draw(IDrawContext context, in UiDrawState state)
    {
        ArgumentNullException.ThrowIfNull(context);
        // Radius and thickness both follow the horizontal scale: at 0.5 the defaults 16 and 4
        // become 8 and 2.
        context.StrokeRoundedRect(state.Bounds, Radius * state.Scale.X, Thickness * state.Scale.X, Color.Times(state.Alpha));
    }
}
