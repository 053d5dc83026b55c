namespace PhotoReel.Platform.Ui;

/// <summary>
/// A drawable that can tell, before anything is drawn, what it would put over a picture (see
/// <see cref="PictureCover"/>). A drawable without it counts as drawing something other than photos.
/// </summary>
public interface ICoverDrawable : IUiDrawable
{
    /// <summary>Reports to <paramref name="cover"/> what <see cref="IUiDrawable.Draw"/> would draw with this state.</summary>
    void ReportCover(PictureCover cover, in UiDrawState state);
}
