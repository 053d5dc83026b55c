using PhotoReel.Platform.Graphics;

namespace PhotoReel.Platform.Ui;

/// <summary>A component that draws itself in its object's rectangle.</summary>
public interface IUiDrawable
{
    void Draw(IDrawContext context, in UiDrawState state);
}
