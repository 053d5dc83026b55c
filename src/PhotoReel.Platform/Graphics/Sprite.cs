/*
 * Ties a region of a texture to its pivot and scale in an object whose properties are fixed at
 * construction; only the texture is checked for null.
 */
using System.Numerics;

namespace PhotoReel.Platform.Graphics;

/// <summary>A rectangle of a texture with a pivot (0..1 of the rectangle) and a pixels-per-unit scale.</summary>
public sealed class Sprite
{
    public Sprite(Texture texture, RectF rect, Vector2 pivot, float pixelsPerUnit)
    {
        Texture = texture ?? throw new ArgumentNullException(nameof(texture));
        Rect = rect;
        Pivot = pivot;
        PixelsPerUnit = pixelsPerUnit;
    }

    public Texture Texture { get; }

    public RectF Rect { get; }

    public Vector2 Pivot { get; }

    public float PixelsPerUnit { get; }

    public static Sprite Whole(Texture texture, Vector2 pivot, float pixelsPerUnit)
    {
        // Checked here because the texture's size is read before the constructor's own check runs.
        ArgumentNullException.ThrowIfNull(texture);
        return new Sprite(texture, new RectF(0, 0, texture.Width, texture.Height), pivot, pixelsPerUnit);
    }
}
