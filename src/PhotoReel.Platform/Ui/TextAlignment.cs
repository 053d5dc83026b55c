/*
 * Horizontal placement of text, which Label turns into an x position.
 */
namespace PhotoReel.Platform.Ui;

public enum TextAlignment
{
    Left,
    Center,
    Right,
}
