namespace PhotoReel.Platform.Effects;

/// <summary>How a slot's transition factor shows: its look comes from this style and the mask.</summary>
public enum TransitionStyle
{
    /// <summary>The slot's opacity follows the factor.</summary>
    Fade = 0,

    /// <summary>A hard edge: the slot stays where the mask is below the factor.</summary>
    CutOff = 1,

    /// <summary>A soft edge with a thin glowing band.</summary>
    Dissolve = 2,
}
