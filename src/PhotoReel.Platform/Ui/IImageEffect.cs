using PhotoReel.Platform.Graphics;

namespace PhotoReel.Platform.Ui;

/// <summary>A per-image effect (the slide transition) that wraps the image's drawing in a shader.</summary>
public interface IImageEffect
{
    /// <summary>False when the image cannot be seen at all (fully transitioned away).</summary>
    bool IsVisible { get; }

    /// <summary>True when the image draws exactly as without the effect.</summary>
    bool IsPassThrough { get; }

    /// <summary>The opacity it draws the image at when fading it is all it does; null when it draws it some other way.</summary>
    float? FadeOpacity { get; }

    void Begin(IDrawContext context, in UiDrawState state);

    void End(IDrawContext context);
}
