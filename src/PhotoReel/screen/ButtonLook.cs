using PhotoReel.Platform.Graphics;
using PhotoReel.Platform.Scene;
using PhotoReel.Platform.Ui;

namespace PhotoReel.Screen;

/// <summary>Draws a button's rounded face: lit under the pointer, pressed while held, dimmed while disabled.</summary>
public sealed class ButtonLook : Component, IUiDrawable
{
    private readonly Button _button;
    private readonly float _radius;

    public ButtonLook(Button button, Color fill, float radius)
    {
        _button = button;
        Fill = fill;
        _radius = radius;
    }

    /// <summary>The face's colour; a choice lights the picked button by changing it.</summary>
    public Color Fill { get; set; }

    public void Draw(IDrawContext context, in UiDrawState state)
    {
        ArgumentNullException.ThrowIfNull(context);
        var c = Fill;
        if (!_button.Interactable)
        {
            c = new Color(c.R * 0.45f, c.G * 0.45f, c.B * 0.45f, c.A);
        }
        else if (_button.IsHeld)
        {
            c = new Color(c.R * 0.8f, c.G * 0.8f, c.B * 0.8f, c.A);
        }
        else if (_button.IsHovered)
        {
            c = new Color(Math.Min(1, c.R * 1.15f + 0.04f), Math.Min(1, c.G * 1.15f + 0.04f), Math.Min(1, c.B * 1.15f + 0.04f), c.A);
        }

        context.FillRoundedRect(state.Bounds, _radius * state.Scale.X, c.Times(state.Alpha));
    }
}
