using PhotoReel.Platform.Graphics;

namespace PhotoReel.Platform.Ui;

/// <summary>
/// A component that takes over drawing its object's children, for example to draw them
/// offscreen and then through a shader, or to skip the ones that cannot be seen.
/// </summary>
public interface ISubtreeRenderer
{
    /// <summary>Draws the children; <paramref name="drawChild"/> draws one child the ordinary way, into the context given.</summary>
    void RenderChildren(IDrawContext context, in UiDrawState state, IReadOnlyList<Scene.SceneObject> children, Action<Scene.SceneObject, IDrawContext> drawChild);
}
