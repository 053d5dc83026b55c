using PhotoReel.Platform.Scene;

namespace PhotoReel.Platform.Ui;

/// <summary>
/// A subtree renderer that can tell, before anything is drawn, which of its children it would draw
/// (see <see cref="PictureCover"/>). A subtree renderer without it counts as drawing something
/// other than photos.
/// </summary>
public interface ICoverSubtree : ISubtreeRenderer
{
    /// <summary>Reports, with <paramref name="reportChild"/>, each child that <see cref="ISubtreeRenderer.RenderChildren"/> would draw, in order.</summary>
    void ReportCover(in UiDrawState state, IReadOnlyList<SceneObject> children, Action<SceneObject> reportChild);
}
