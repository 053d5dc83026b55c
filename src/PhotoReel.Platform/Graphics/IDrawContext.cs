using System.Numerics;

namespace PhotoReel.Platform.Graphics;

/// <summary>
/// What components draw with. Coordinates are pixels of the current target (origin top-left, y
/// down): the frame (720 x 1280, or 1080 x 1920 at Full HD), the layer, or an offscreen target of
/// any size. The window's renderer implements it; nothing else draws.
/// </summary>
public interface IDrawContext
{
    /// <summary>Draws a texture's source rectangle centred at a point, scaled to size and rotated (degrees, clockwise).</summary>
    void DrawTexture(Texture texture, RectF source, Vector2 center, Vector2 size, float rotation, Color tint);

    /// <summary>Fills the whole current target with a colour (cheaper than drawing a rectangle over it).</summary>
    void Clear(Color color);

    void FillRect(Vector2 center, Vector2 size, float rotation, Color color);

    void FillRoundedRect(RectF rect, float radius, Color color);

    void StrokeRoundedRect(RectF rect, float radius, float thickness, Color color);

    void FillCircle(Vector2 center, float radius, Color color);

    void DrawLine(Vector2 from, Vector2 to, float thickness, Color color);

    void DrawText(string text, Vector2 topLeft, float size, Color color, FontWeight weight = FontWeight.Regular);

    /// <summary>
    /// Text with an outline: the text drawn in <paramref name="outlineColor"/> at eight points
    /// <paramref name="outline"/> away around <paramref name="topLeft"/>, then in <paramref name="color"/>
    /// over them. A renderer may keep the result and reuse it while nothing about it changes.
    /// </summary>
    void DrawOutlinedText(string text, Vector2 topLeft, float size, Color color, FontWeight weight, float outline, Color outlineColor);

    Vector2 MeasureText(string text, float size, FontWeight weight = FontWeight.Regular);

    void BeginBlend(BlendMode mode);

    void EndBlend();

    /// <summary>Multiplies the opacity of everything drawn until <see cref="EndOpacity"/> (nested calls multiply).</summary>
    void BeginOpacity(float opacity);

    void EndOpacity();

    void BeginClip(RectF rect);

    void EndClip();

    /// <summary>A shader from GLSL fragment source, loaded once and cached by key.</summary>
    IShader GetShader(string key, Func<string> fragmentSource);

    void BeginShader(IShader shader);

    void EndShader();

    /// <summary>An offscreen target of the size asked for, cached by key (made again when asked at another size); cleared to transparent when begun.</summary>
    IRenderTarget GetTarget(string key, int width, int height);

    void BeginTarget(IRenderTarget target);

    void EndTarget();

    /// <summary>Draws a target's picture into a rectangle of the current target.</summary>
    void DrawTarget(IRenderTarget target, RectF destination, Color tint);

    /// <summary>Draws a part of a target's picture (<paramref name="source"/> in its pixels, top-left origin) into a rectangle.</summary>
    void DrawTargetPart(IRenderTarget target, RectF source, RectF destination, Color tint);

    /// <summary>Size in pixels of what is being drawn into now.</summary>
    Vector2 TargetSize { get; }

    /// <summary>
    /// The colour the current target holds everywhere when nothing has been drawn into it since it
    /// was cleared; null once something has (or when that is not known).
    /// </summary>
    Color? UntouchedClear { get; }

    /// <summary>Scene time in seconds, for animated shaders.</summary>
    float Time { get; }
}
