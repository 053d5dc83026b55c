namespace PhotoReel.Platform.Graphics;

/// <summary>The size rules the slides are decoded by that need nothing but the photo's size.</summary>
public static class SlideSizes
{
    /// <summary>The longest edge at most <paramref name="maxLongEdge"/>, the aspect kept.</summary>
    public static SlideSize LongEdgeAtMost(int maxLongEdge)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(maxLongEdge, 1);
        return (width, height) => PixelOps.FitLongEdge(width, height, maxLongEdge);
    }
}
