using PhotoReel.Platform.Scene;

namespace PhotoReel.Platform.Ui;

/// <summary>
/// Hears when the renderer starts and ends drawing an object (its drawables and its subtree), so a
/// profiler can time the layers of a frame. <paramref name="depth"/> is 1 for the canvas's children.
/// </summary>
public interface IDrawProbe
{
    void Enter(SceneObject obj, int depth);

    void Leave(SceneObject obj, int depth);
}
