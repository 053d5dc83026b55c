namespace PhotoReel.Platform.Ui;

public enum ImageFit
{
    /// <summary>Fill the rectangle exactly, whatever the picture's aspect.</summary>
    Stretch,

    /// <summary>The whole picture, aspect kept, centred; the rest stays empty.</summary>
    Contain,

    /// <summary>Fill the rectangle, aspect kept, the overflow cropped.</summary>
    Cover,

    /// <summary>The whole picture, aspect kept, over a blurred, dimmed copy of itself filling the rest.</summary>
    ContainOverBackdrop,
}
