namespace PhotoReel.Platform.Graphics;

/// <summary>A camera viewport in normalised screen coordinates (0..1, origin bottom-left).</summary>
public readonly record struct ViewportRect(float X, float Y, float Width, float Height)
{
    public static ViewportRect Full => new(0, 0, 1, 1);
}
