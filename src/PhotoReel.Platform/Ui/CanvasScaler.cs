using PhotoReel.Platform.Scene;

namespace PhotoReel.Platform.Ui;

/// <summary>
/// Scales a canvas from its reference resolution to the frame, matching the width (0),
/// the height (1) or a blend of the two in log space.
/// </summary>
public sealed class CanvasScaler : Component
{
    public float ReferenceWidth { get; set; } = 720;

    public float ReferenceHeight { get; set; } = 1280;

    /// <summary>The width/height match, 0..1.</summary>
    public float MatchWidthOrHeight { get; set; }

    public float ScaleFactor(float frameWidth, float frameHeight)
    {
        var logW = MathF.Log2(frameWidth / ReferenceWidth);
        var logH = MathF.Log2(frameHeight / ReferenceHeight);
        var m = Math.Clamp(MatchWidthOrHeight, 0f, 1f);
        return MathF.Pow(2f, logW + ((logH - logW) * m));
    }
}
