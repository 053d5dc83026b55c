using System.Numerics;
using PhotoReel.Platform.Graphics;
using Raylib_cs;
using RColor = Raylib_cs.Color;
using Texture = PhotoReel.Platform.Graphics.Texture;

namespace PhotoReel.Desktop;

/// <summary>The drawing API on raylib: textures uploaded on first use, shaders and targets cached by key.</summary>
public sealed unsafe class RaylibDrawContext : IDrawContext, IDisposable
{
    private readonly Dictionary<string, RaylibShader> _shaders = new(StringComparer.Ordinal);
    private readonly Dictionary<(string Key, int Set), RaylibRenderTarget> _targets = new();
    private readonly List<(WeakReference<Texture> Owner, Texture2D Gpu)> _uploaded = new();
    private int _sinceSweep;
    private readonly Stack<TargetUse> _targetStack = new();

    /// <summary>The target raylib draws into now; null for the window.</summary>
    private RaylibRenderTarget? _bound;
    private readonly Stack<RectF> _clips = new();
    private readonly FontSet _fonts;

    private readonly OutlinedTextCache _outlined;
    private readonly RaylibBlending _blends = new();
    private int _shaderDepth;

    public RaylibDrawContext(FontSet fonts)
    {
        _fonts = fonts;
        _outlined = new OutlinedTextCache(fonts);
    }

    /// <summary>Sets of offscreen targets that frames take in turn (see <see cref="NextFrame"/>).</summary>
    private const int TargetSets = 2;

    private int _targetSet;

    public float Time { get; set; }

    /// <summary>
    /// Moves on to the other set of offscreen targets. Frames alternate between two sets, so a frame
    /// can be drawn while the rasteriser still finishes (or the grabber reads back) the one before:
    /// drawing into a target that a queued frame still uses would wait for that frame.
    /// </summary>
    public void NextFrame()
    {
        _targetSet = (_targetSet + 1) % TargetSets;
        _outlined.NextFrame();
    }

    public Platform.Graphics.Color? UntouchedClear => Unbound?.Clear is { } c
        ? new Platform.Graphics.Color(c.R / 255f, c.G / 255f, c.B / 255f, c.A / 255f)
        : null;

    /// <summary>The innermost target when it is begun but not bound yet (nothing drawn into it).</summary>
    private TargetUse? Unbound => _targetStack.Count > 0 && _bound != _targetStack.Peek().Target ? _targetStack.Peek() : null;

    public Vector2 TargetSize => _targetStack.Count > 0
        ? new Vector2(_targetStack.Peek().Target.Width, _targetStack.Peek().Target.Height)
        : new Vector2(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());

    /// <summary>The texture on the GPU, uploaded (or refreshed) now if needed. Main thread only.</summary>
    internal Texture2D Upload(Texture texture)
    {
        if (texture.GpuHandle is Texture2D existing && texture.GpuVersion == texture.Version)
        {
            return existing;
        }

        var pixels = texture.Pixels ?? throw new InvalidOperationException("texture has no pixels to upload");
        if (texture.GpuHandle is Texture2D old)
        {
            Raylib.UnloadTexture(old);
            _uploaded.RemoveAll(u => u.Gpu.Id == old.Id);
        }

        Texture2D t;
        fixed (byte* p = pixels)
        {
            var image = new Raylib_cs.Image
            {
                Data = p,
                Width = texture.Width,
                Height = texture.Height,
                Mipmaps = 1,
                Format = texture.Greyscale ? PixelFormat.UncompressedGrayscale : PixelFormat.UncompressedR8G8B8A8,
            };
            t = Raylib.LoadTextureFromImage(image);
        }

        if (texture.Mipmaps)
        {
            Raylib.GenTextureMipmaps(ref t);
            Raylib.SetTextureFilter(t, texture.Trilinear ? TextureFilter.Trilinear : TextureFilter.Bilinear);
        }
        else
        {
            Raylib.SetTextureFilter(t, TextureFilter.Bilinear);
        }

        Raylib.SetTextureWrap(t, TextureWrap.Clamp);
        texture.GpuHandle = t;
        texture.MarkUploaded();
        if (!texture.Readable)
        {
            CollectReleasedPixels(pixels.Length);
        }
        _uploaded.Add((new WeakReference<Texture>(texture), t));
        return t;
    }

    /// <summary>
    /// A photo's pixels, dropped once uploaded, are large-object garbage: only a full collection
    /// reclaims them, and none may come for the length of an export, so the photos would sit in
    /// memory twice. Every 2 MB dropped (each photo, in practice) asks for one, in the background.
    /// Measured on ten photos of 24 MP: an export's peak 392-414 MB without, 350-367 with; asking
    /// only every 16 MB left it at 389-400.
    /// </summary>
    private void CollectReleasedPixels(int bytes)
    {
        _releasedSinceCollect += bytes;
        if (_releasedSinceCollect >= ReleasedBeforeCollect)
        {
            _releasedSinceCollect = 0;
            GC.Collect(2, GCCollectionMode.Forced, blocking: false);
        }
    }

    private const long ReleasedBeforeCollect = 2L << 20;
    private long _releasedSinceCollect;

    /// <summary>
    /// Frees the GPU copies of textures nothing refers to any more (the photos of a load that a
    /// newer load replaced). In software GL those copies are the process's own memory.
    /// </summary>
    public void SweepUnused()
    {
        if (++_sinceSweep < 60)
        {
            return;
        }

        _sinceSweep = 0;
        for (var i = _uploaded.Count - 1; i >= 0; i--)
        {
            if (!_uploaded[i].Owner.TryGetTarget(out _))
            {
                Raylib.UnloadTexture(_uploaded[i].Gpu);
                _uploaded.RemoveAt(i);
            }
        }
    }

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
        var t = Upload(texture);
        Bind();
        Raylib.DrawTexturePro(
            t,
            new Rectangle(source.X, source.Y, source.Width, source.Height),
            new Rectangle(center.X, center.Y, size.X, size.Y),
            size / 2f,
            rotation,
            ToRaylib(tint));
    }

    public void Clear(Platform.Graphics.Color color)
    {
        if (Unbound is { } use)
        {
            // Not bound yet: the clear starts the target's drawing, which costs nothing extra then.
            use.Clear = ToRaylib(color);
            return;
        }

        Raylib.ClearBackground(ToRaylib(color));
    }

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
        if (_clips.Count == 0 && _blends.IsPlain && _shaderDepth == 0)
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

    public void BeginClip(RectF rect)
    {
        if (_clips.Count > 0)
        {
            var outer = _clips.Peek();
            var x = Math.Max(rect.X, outer.X);
            var y = Math.Max(rect.Y, outer.Y);
            rect = new RectF(x, y, Math.Max(0, Math.Min(rect.Right, outer.Right) - x), Math.Max(0, Math.Min(rect.Bottom, outer.Bottom) - y));
        }

        _clips.Push(rect);
        ApplyClip(rect);
    }

    public void EndClip()
    {
        _clips.Pop();
        if (_clips.Count > 0)
        {
            ApplyClip(_clips.Peek());
        }
        else
        {
            Raylib.EndScissorMode();
        }
    }

    private void ApplyClip(RectF r)
    {
        // raylib places the scissor by the bound target's height.
        Bind();
        Raylib.BeginScissorMode((int)r.X, (int)r.Y, (int)MathF.Ceiling(r.Width), (int)MathF.Ceiling(r.Height));
    }

    public IShader GetShader(string key, Func<string> fragmentSource)
    {
        ArgumentNullException.ThrowIfNull(fragmentSource);
        if (!_shaders.TryGetValue(key, out var shader))
        {
            shader = new RaylibShader(this, Raylib.LoadShaderFromMemory(null!, fragmentSource()));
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

    public IRenderTarget GetTarget(string key, int width, int height)
    {
        ArgumentNullException.ThrowIfNull(key);
        var id = (key, _targetSet);
        if (!_targets.TryGetValue(id, out var target) || target.Width != width || target.Height != height)
        {
            target?.Dispose();
            target = new RaylibRenderTarget(width, height);
            _targets[id] = target;
        }

        return target;
    }

    /// <summary>Frees both sets' targets of a key (the frame's targets when the frame changes size).</summary>
    public void ReleaseTargets(string key)
    {
        for (var set = 0; set < TargetSets; set++)
        {
            if (_targets.Remove((key, set), out var target))
            {
                target.Dispose();
            }
        }
    }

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

    /// <summary>
    /// Starts drawing into a target, cleared. It is bound only when the first thing is drawn into
    /// it: a target begun and then left for an inner one (the layer, then the picture under an
    /// effect) would otherwise hand the rasteriser a pass of its own with just the clear, and its
    /// next pass would load every tile back. Software GL pays for each such pass in full.
    /// </summary>
    public void BeginTarget(IRenderTarget target) =>
        _targetStack.Push(new TargetUse((RaylibRenderTarget)target, new RColor(0, 0, 0, 0)));

    /// <summary>Begins drawing into a target without clearing it first.</summary>
    internal void ResumeTarget(RaylibRenderTarget t) => _targetStack.Push(new TargetUse(t, null));

    public void EndTarget()
    {
        // A target nothing was drawn into is still cleared.
        Bind();
        Raylib.EndTextureMode();
        _bound = null;
        _targetStack.Pop();
    }

    /// <summary>Binds the innermost target (clearing it if that is still to do) before something is drawn.</summary>
    private void Bind()
    {
        if (_targetStack.Count == 0)
        {
            return;
        }

        var use = _targetStack.Peek();
        if (_bound == use.Target)
        {
            return;
        }

        if (_bound is not null)
        {
            Raylib.EndTextureMode();
        }

        Raylib.BeginTextureMode(use.Target.Target);
        _bound = use.Target;
        if (use.Clear is { } clear)
        {
            Raylib.ClearBackground(clear);
            use.Clear = null;
        }
    }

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

        foreach (var t in _targets.Values)
        {
            t.Dispose();
        }

        foreach (var (_, gpu) in _uploaded)
        {
            Raylib.UnloadTexture(gpu);
        }

        _shaders.Clear();
        _targets.Clear();
        _uploaded.Clear();
    }

    /// <summary>A target on the stack and the clear still owed to it.</summary>
    private sealed class TargetUse(RaylibRenderTarget target, RColor? clear)
    {
        public RaylibRenderTarget Target { get; } = target;

        public RColor? Clear { get; set; } = clear;
    }
}
