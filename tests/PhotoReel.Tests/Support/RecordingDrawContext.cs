/*
 * Stands in for a real drawing surface so that a test can check what was drawn and in which order.
 * Draw calls and begin/end scopes append a short tag to one shared list; plain textures, texts and
 * lines also keep some of their arguments in typed lists. No pixels are produced, and nothing
 * checks that a begin has its end. The lists grow until a test clears them, so a test that draws
 * several frames clears the list it wants to read per frame.
 */
using System.Numerics;
using PhotoReel.Platform.Graphics;

namespace PhotoReel.Tests.Support;

/// <summary>A draw context that only writes down the calls it receives.</summary>
public sealed class RecordingDrawContext : IDrawContext
{
    /// <summary>
    /// Tags of different kinds share this one list, so their relative order can be asserted. A
    /// blend tag carries its mode, as in "blend Additive".
    /// </summary>
    public List<string> Calls { get; } = new();

    public List<(Texture Texture, Vector2 Center, Vector2 Size, Color Tint)> Textures { get; } = new();

    public Vector2 TargetSize => new(720, 1280);

    public Color? UntouchedClear { get; set; }

    public float Time { get; set; }

    /// <summary>How wide each UTF-16 unit of a measured text is (0: every text measures nothing).</summary>
    public float CharWidth { get; set; }

    /// <summary>Where each text was drawn, in order.</summary>
    public List<(string Text, Vector2 TopLeft)> Texts { get; } = new();

    /// <summary>The lines drawn, in order.</summary>
    public List<(Vector2 From, Vector2 To)> Lines { get; } = new();

    public void DrawTexture(Texture texture, RectF source, Vector2 center, Vector2 size, float rotation, Color tint)
    {
        Calls.Add("texture");
        Textures.Add((texture, center, size, tint));
    }

    /// <summary>
    /// Leaves no tag: clearing alone keeps the call list empty.
    /// </summary>
    public void Clear(Color color)
    {
    }

    public void FillRect(Vector2 center, Vector2 size, float rotation, Color color) => Calls.Add("rect");

    public void FillRoundedRect(RectF rect, float radius, Color color) => Calls.Add("roundedRect");

    public void StrokeRoundedRect(RectF rect, float radius, float thickness, Color color) => Calls.Add("strokeRect");

    public void FillCircle(Vector2 center, float radius, Color color) => Calls.Add("circle");

    public void DrawLine(Vector2 from, Vector2 to, float thickness, Color color)
    {
        Calls.Add("line");
        Lines.Add((from, to));
    }

    public void DrawText(string text, Vector2 topLeft, float size, Color color, FontWeight weight = FontWeight.Regular)
    {
        Calls.Add("text");
        Texts.Add((text, topLeft));
    }

    /// <summary>
    /// Only the tag is kept; the text does not reach Texts.
    /// </summary>
    public void DrawOutlinedText(string text, Vector2 topLeft, float size, Color color, FontWeight weight, float outline, Color outlineColor) => Calls.Add("outlined text");

    /// <summary>
    /// Width counts UTF-16 units, not visible characters: at CharWidth 20 and size 30, "abc"
    /// measures (60, 30) and one emoji made of a surrogate pair measures 40 wide. With a CharWidth
    /// set, a null or empty text has no width but keeps its height.
    /// </summary>
    public Vector2 MeasureText(string text, float size, FontWeight weight = FontWeight.Regular) =>
        CharWidth == 0 ? Vector2.Zero : new Vector2((text ?? string.Empty).Length * CharWidth, size);

    public void BeginBlend(BlendMode mode) => Calls.Add("blend " + mode);

    public void EndBlend() => Calls.Add("end blend");

    public void BeginOpacity(float opacity) => Calls.Add("opacity");

    public void EndOpacity() => Calls.Add("end opacity");

    public void BeginClip(RectF rect) => Calls.Add("clip");

    public void EndClip() => Calls.Add("end clip");

    /// <summary>
    /// Throws, so a test whose drawing asks for a shader fails there.
    /// </summary>
    public IShader GetShader(string key, Func<string> fragmentSource) => throw new NotSupportedException();

    public void BeginShader(IShader shader) => Calls.Add("shader");

    public void EndShader() => Calls.Add("end shader");

    /// <summary>Targets hold no pixels: they read back as transparent black.</summary>
    public IRenderTarget GetTarget(string key, int width, int height) => new RecordedTarget(width, height);

    public void DrawTargetPart(IRenderTarget target, RectF source, RectF destination, Color tint) => Calls.Add("target part");

    public void BeginTarget(IRenderTarget target) => Calls.Add("target");

    public void EndTarget() => Calls.Add("end target");

    public void DrawTarget(IRenderTarget target, RectF destination, Color tint) => Calls.Add("draw target");

    /// <summary>
    /// Being a record, two targets of equal size compare equal, whatever key they were requested
    /// with.
    /// </summary>
    private sealed record RecordedTarget(int Width, int Height) : IRenderTarget
    {
        public void ReadPixels(byte[] destination) => Array.Clear(destination);
    }
}
