using PhotoReel.Platform.Graphics;
using PhotoReel.Platform.Ui;

namespace PhotoReel.Slides;

/// <summary>
/// The size each photo is decoded at for its slide. Shown whole (fit framing, a panorama) the
/// longest edge is capped at 1080 pixels of the layout. Covering the frame, the photo is
/// enlarged to fill a 9:16 frame and then pushed into; decoded to the cap, a landscape photo
/// would be drawn about twice its texels' size and lose its fine detail, so it is decoded to
/// what its crop needs on screen at its closest: the covering crop at the path's largest zoom
/// as many pixels as the frame has, never more than the file's own size.
/// </summary>
public static class SlideDetail
{
    /// <summary>The longest edge of a photo shown whole, in layout pixels.</summary>
    public const int CappedLongEdge = 1080;

    /// <summary>The slot's shape: the picture is 720 x 1280.</summary>
    public const float SlotAspect = FrameComposer.LayoutWidth / (float)FrameComposer.LayoutHeight;

    /// <summary>
    /// The rule for a frame of <paramref name="detailScale"/> pixels per layout unit (1 at 720 x 1280,
    /// 1.5 at Full HD) under <paramref name="framing"/>.
    /// </summary>
    public static SlideSize For(SlideFraming framing, float detailScale)
    {
        var scale = Math.Max(1f, detailScale);
        var capped = SlideSizes.LongEdgeAtMost((int)MathF.Round(CappedLongEdge * scale));
        if (framing == SlideFraming.Fit)
        {
            return capped;
        }

        double frameWidth = FrameComposer.LayoutWidth * scale;
        double frameHeight = FrameComposer.LayoutHeight * scale;
        return (width, height) =>
        {
            var kind = FramingPath.KindFor(width / (float)height, SlotAspect);
            if (kind == FramingKind.Fit)
            {
                return capped(width, height);
            }

            var cover = Math.Max(frameWidth / width, frameHeight / height) * FramingPath.LargestZoom(kind);
            if (cover >= 1.0)
            {
                return (width, height);
            }

            // Rounded up (a pixel short would have the closest crop drawn a hair enlarged), past
            // the float error of the zoom.
            return (Math.Min(width, (int)Math.Ceiling((width * cover) - 0.01)), Math.Min(height, (int)Math.Ceiling((height * cover) - 0.01)));
        };
    }

    /// <summary>
    /// Whether a slide decoded at <c>width</c> x <c>height</c> is drawn at a scale that keeps changing
    /// (a push-in under <paramref name="framing"/>), so that bilinear filtering softens it all along
    /// and its pixels are sharpened for that; a pan is drawn at its texels' size and needs none.
    /// </summary>
    public static Func<int, int, bool> DrawnAtChangingScale(SlideFraming framing) =>
        (width, height) => framing != SlideFraming.Fit && FramingPath.KindFor(width / (float)height, SlotAspect) == FramingKind.PushIn;
}
