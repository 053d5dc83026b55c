namespace PhotoReel.Platform.Scene;

/// <summary>
/// A rectangle in the parent's coordinates (canvas units, origin top-left, y down).
/// UI elements draw into it; scale and rotation of the transform apply about its centre.
/// </summary>
public readonly record struct RectLayout(float X, float Y, float Width, float Height)
{
    public static RectLayout FullParent(float width, float height) => new(0, 0, width, height);

    public float CenterX => X + (Width / 2f);

    public float CenterY => Y + (Height / 2f);

    public bool Contains(float x, float y) => x >= X && y >= Y && x < X + Width && y < Y + Height;
}
