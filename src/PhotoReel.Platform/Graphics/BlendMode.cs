namespace PhotoReel.Platform.Graphics;

public enum BlendMode
{
    Alpha,
    Additive,

    /// <summary>Writes the colour as it is, alpha included: for a pass that works out what is below itself.</summary>
    Replace,

    /// <summary>
    /// Alpha blending whose alpha adds up as layers do, so opaque layers make an opaque picture:
    /// for a target whose alpha is read later (the picture an effect works on). Plain alpha
    /// blending leaves a photo fading in over another at a coverage of 1 - a + a².
    /// </summary>
    Over,

    /// <summary>
    /// Writes the colour as it is and keeps the alpha below: for laying a picture whose colours are
    /// final (the recorded layer, whose alpha added up below one where translucent things were
    /// drawn into it) into an opaque frame without the frame's background showing through.
    /// </summary>
    CopyColour,
}
