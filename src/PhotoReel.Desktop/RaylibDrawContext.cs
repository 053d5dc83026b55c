using System.Numerics;
using PhotoReel.Platform.Graphics;
using Raylib_cs;
using RColor = Raylib_cs.Color;
using Texture = PhotoReel.Platform.Graphics.Texture;

namespace PhotoReel.Desktop;

/// <summary>
/// The drawing API on raylib. Its parts: the textures' uploads (<see cref="TextureUploads"/>), the
/// offscreen targets kept by key (<see cref="TargetCache"/>), the targets begun, each bound when
/// first drawn into (<see cref="TargetStack"/>), and the clip rectangles (<see cref="ClipStack"/>);
/// shaders are cached by key here.
/// </summary>
public sealed class RaylibDrawContext : IDrawContext, IDisposable
{
    private readonly Dictionary<string, RaylibShader> _shaders = new(StringComparer.Ordinal);
    private readonly TextureUploads _textures = new();
    private readonly TargetCache _targetCache = new();
    private readonly TargetStack _targets = new();
    private readonly ClipStack _clips;
    private readonly FontSet _fonts;

    private readonly OutlinedTextCache _outlined;
    private readonly RaylibBlending _blends = new();
    private int _shaderDepth;

    public RaylibDrawContext(FontSet fonts)
    {
        _fonts = fonts;
        _outlined = new OutlinedTextCache(fonts);
        _clips = new ClipStack(_targets);
    }

    public float Time { get; set; }

    /// <summary>Moves on to the next frame: the other set of offscreen targets (see <see cref="TargetCache.NextFrame"/>), and the outlined text no frame drew lately freed.</summary>
    public void NextFrame()
    {
        _targetCache.NextFrame();
        _outlined.NextFrame();
    }

    public Platform.Graphics.Color? UntouchedClear => _targets.UntouchedClear is { } c
        ? new Platform.Graphics.Color(c.R / 255f, c.G / 255f, c.B / 255f, c.A / 255f)
        : null;

    public Vector2 TargetSize => _targets.Size;

    /// <summary>Frees the GPU copies of textures nothing refers to any more (see <see cref="TextureUploads.SweepUnused"/>).</summary>
    public void SweepUnused() => _textures.SweepUnused();

    private readonly Stack<float> _opacities = new();
    private float _opacity = 1f;

    public void BeginOpacity(float opacity)
    {
        _opacities.Push(_opacity);
        _opacity *= Math.Clamp(opacity, 0f, 1f);
    }

    public void EndOpacity() => _opacity = _opacities.Pop();

    private RColor ToRaylib(Platform.Graphics.Color c) => new(
        (byte)(Math.Clamp(c.R, 0f, 1f) * 255f + 0.5f),
        (byte)(Math.Clamp(c.G, 0f, 1f) * 255f + 0.5f),
        (byte)(Math.Clamp(c.B, 0f, 1f) * 255f + 0.5f),
        (byte)(Math.Clamp(c.A, 0f, 1f) * _opacity * 255f + 0.5f));

    public void DrawTexture(Texture texture, RectF source, Vector2 center, Vector2 size, float rotation, Platform.Graphics.Color tint)
    {
        ArgumentNullException.ThrowIfNull(texture);
        var t = _textures.Upload(texture);
        Bind();
        Raylib.DrawTexturePro(
            t,
            new Rectangle(source.X, source.Y, source.Width, source.Height),
            new Rectangle(center.X, center.Y, size.X, size.Y),
            size / 2f,
            rotation,
            ToRaylib(tint));
    }

    public void Clear(Platform.Graphics.Color color) => _targets.Clear(ToRaylib(color));

    public void FillRect(Vector2 center, Vector2 size, float rotation, Platform.Graphics.Color color)
    {
        Bind();
        Raylib.DrawRectanglePro(new Rectangle(center.X, center.Y, size.X, size.Y), size / 2f, rotation, ToRaylib(color));
    }

    public void FillRoundedRect(RectF rect, float radius, Platform.Graphics.Color color)
    {
        var m = Math.Min(rect.Width, rect.Height);
        if (m <= 0)
        {
            return;
        }

        Bind();
        Raylib.DrawRectangleRounded(new Rectangle(rect.X, rect.Y, rect.Width, rect.Height), Math.Clamp(radius * 2f / m, 0f, 1f), 12, ToRaylib(color));
    }

    public void StrokeRoundedRect(RectF rect, float radius, float thickness, Platform.Graphics.Color color)
    {
        var m = Math.Min(rect.Width, rect.Height);
        if (m <= 0)
        {
            return;
        }

        Bind();
        Raylib.DrawRectangleRoundedLinesEx(new Rectangle(rect.X, rect.Y, rect.Width, rect.Height), Math.Clamp(radius * 2f / m, 0f, 1f), 12, thickness, ToRaylib(color));
    }

    public void FillCircle(Vector2 center, float radius, Platform.Graphics.Color color)
    {
        Bind();
        Raylib.DrawCircleV(center, radius, ToRaylib(color));
    }

    public void DrawLine(Vector2 from, Vector2 to, float thickness, Platform.Graphics.Color color)
    {
        Bind();
        Raylib.DrawLineEx(from, to, thickness, ToRaylib(color));
    }

    public void DrawText(string text, Vector2 topLeft, float size, Platform.Graphics.Color color, FontWeight weight = FontWeight.Regular)
    {
        ArgumentNullException.ThrowIfNull(text);
        Bind();
        _fonts.Draw(text, topLeft, size, ToRaylib(color), weight);
    }

    public void DrawOutlinedText(string text, Vector2 topLeft, float size, Platform.Graphics.Color color, FontWeight weight, float outline, Platform.Graphics.Color outlineColor)
    {
        ArgumentNullException.ThrowIfNull(text);
        Bind();
        if (_clips.IsEmpty && _blends.IsPlain && _shaderDepth == 0)
        {
            _outlined.Draw(text, topLeft, size, ToRaylib(color), weight, outline, ToRaylib(outlineColor), (target, body) =>
            {
                BeginTarget(target);
                Bind();
                body();
                EndTarget();
                Bind();
            });
            return;
        }

        // Inside a clip, a blend mode or a shader the run is drawn as it is: its texture would be drawn under them.
        _fonts.DrawOutlined(text, topLeft, size, ToRaylib(color), weight, outline, ToRaylib(outlineColor));
    }

    public Vector2 MeasureText(string text, float size, FontWeight weight = FontWeight.Regular) =>
        _fonts.Measure(text ?? string.Empty, size, weight);

    public void BeginBlend(Platform.Graphics.BlendMode mode) => _blends.Begin(mode);

    public void EndBlend() => _blends.End();

    public void BeginClip(RectF rect) => _clips.Begin(rect);

    public void EndClip() => _clips.End();

    public IShader GetShader(string key, Func<string> fragmentSource)
    {
        ArgumentNullException.ThrowIfNull(fragmentSource);
        if (!_shaders.TryGetValue(key, out var shader))
        {
            shader = new RaylibShader(_textures, Raylib.LoadShaderFromMemory(null!, fragmentSource()));
            _shaders[key] = shader;
        }

        return shader;
    }

    public void BeginShader(IShader shader)
    {
        // Bound first: binding a target ends raylib's batch, and with it the extra textures a shader
        // is handed once it is begun (the effect's field, a second photo).
        Bind();
        _shaderDepth++;
        Raylib.BeginShaderMode(((RaylibShader)shader).Shader);
    }

    public void EndShader()
    {
        _shaderDepth--;
        Raylib.EndShaderMode();
    }

    public IRenderTarget GetTarget(string key, int width, int height) => _targetCache.Get(key, width, height);

    /// <summary>Frees both sets' targets of a key (the frame's targets when the frame changes size).</summary>
    public void ReleaseTargets(string key) => _targetCache.Release(key);

    /// <summary>Frees the outlined text drawn so far: the next frame draws it again with the current glyphs.</summary>
    public void ForgetCachedText() => _outlined.Clear();

    /// <summary>Hands the frame drawn so far to the rasteriser threads now, without waiting for them.</summary>
    public static void Flush()
    {
        Rlgl.DrawRenderBatchActive();
        glFlush();
    }

    [System.Runtime.InteropServices.DllImport("libGL.so.1")]
    private static extern void glFlush();

    /// <summary>Starts drawing into a target, cleared; it is bound only when something is drawn into it (see <see cref="TargetStack"/>).</summary>
    public void BeginTarget(IRenderTarget target) => _targets.Begin((RaylibRenderTarget)target);

    public void EndTarget() => _targets.End();

    private void Bind() => _targets.Bind();

    public void DrawTarget(IRenderTarget target, RectF destination, Platform.Graphics.Color tint)
    {
        var t = (RaylibRenderTarget)target;
        Bind();
        Raylib.DrawTexturePro(
            t.Target.Texture,
            new Rectangle(0, 0, t.Width, -t.Height), // stored bottom-up
            new Rectangle(destination.X, destination.Y, destination.Width, destination.Height),
            Vector2.Zero,
            0f,
            ToRaylib(tint));
    }

    public void DrawTargetPart(IRenderTarget target, RectF source, RectF destination, Platform.Graphics.Color tint)
    {
        var t = (RaylibRenderTarget)target;
        Bind();
        Raylib.DrawTexturePro(
            t.Target.Texture,
            new Rectangle(source.X, t.Height - source.Bottom, source.Width, -source.Height), // stored bottom-up
            new Rectangle(destination.X, destination.Y, destination.Width, destination.Height),
            Vector2.Zero,
            0f,
            ToRaylib(tint));
    }

    public void Dispose()
    {
        _outlined.Dispose();
        foreach (var s in _shaders.Values)
        {
            s.Dispose();
        }

        _shaders.Clear();
        _targetCache.Dispose();
        _textures.Dispose();
    }
}
