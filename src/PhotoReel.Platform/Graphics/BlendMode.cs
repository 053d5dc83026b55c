namespace PhotoReel.Platform.Graphics;

public enum BlendMode
{
    Alpha,
    Additive,

    /// <summary>Writes the colour as it is, alpha included: for a pass that works out what is below itself.</summary>
    Replace,
}
