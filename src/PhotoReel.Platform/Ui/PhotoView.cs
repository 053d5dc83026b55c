using System.Numerics;

namespace PhotoReel.Platform.Ui;

/// <summary>
/// Which part of a photo a covering image shows: <see cref="Zoom"/> 1 is the largest crop of the
/// slot's aspect, larger values crop closer; <see cref="Center"/> is the crop's middle in the
/// photo's own unit square (0,0 top-left, 1,1 bottom-right). The crop never leaves the photo.
/// </summary>
public readonly record struct PhotoView(float Zoom, Vector2 Center)
{
    /// <summary>The plain centred cover crop.</summary>
    public static PhotoView Centred => new(1f, new Vector2(0.5f, 0.5f));

    /// <summary>The crop in the photo's unit square for a slot of <paramref name="slotAspect"/> (width / height).</summary>
    public (Vector2 Min, Vector2 Size) Crop(float photoAspect, float slotAspect)
    {
        // The largest slot-shaped crop: full height for a photo wider than the slot, full width otherwise.
        var size = photoAspect > slotAspect
            ? new Vector2(slotAspect / photoAspect, 1f)
            : new Vector2(1f, photoAspect / slotAspect);
        size /= Math.Max(1f, Zoom);
        var half = size / 2f;
        var c = new Vector2(Math.Clamp(Center.X, half.X, 1f - half.X), Math.Clamp(Center.Y, half.Y, 1f - half.Y));
        return (c - half, size);
    }
}
