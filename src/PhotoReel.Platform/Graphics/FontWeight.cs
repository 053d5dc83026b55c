/*
 * Selects regular or bold text; Regular is the zero, default value.
 */
namespace PhotoReel.Platform.Graphics;

public enum FontWeight
{
    Regular,
    Bold,
}
