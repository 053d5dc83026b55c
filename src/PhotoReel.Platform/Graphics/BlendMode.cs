namespace PhotoReel.Platform.Graphics;

public enum BlendMode
{
    Alpha,
    Additive,
}
