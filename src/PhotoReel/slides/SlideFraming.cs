namespace PhotoReel.Slides;

/// <summary>How the slides fill the picture's 9:16 frame.</summary>
public enum SlideFraming
{
    /// <summary>Each photo covers the whole frame and moves gently while it is shown.</summary>
    Cover,

    /// <summary>Each photo whole and still, over a blurred copy of itself.</summary>
    Fit,
}
