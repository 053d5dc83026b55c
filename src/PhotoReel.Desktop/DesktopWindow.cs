using System.Numerics;
using PhotoReel.Platform.Graphics;
using PhotoReel.Platform.Recording;
using PhotoReel.Platform.Ui;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace PhotoReel.Desktop;

/// <summary>
/// The one raylib window of the process: input, presenting the frame inside its 9:16 rectangle,
/// and the renderer the frames are drawn with.
/// </summary>
public sealed class DesktopWindow : IScreenWindow, IFrameRenderer, IDisposable
{
    public const int FrameWidth = FrameComposer.LayoutWidth;
    public const int FrameHeight = FrameComposer.LayoutHeight;

    private readonly bool _visible;
    private readonly Platform.Scene.Log _log;
    private (int W, int H)? _firstSize;
    private readonly List<WindowEvent> _events = new();
    private readonly bool _hooked;
    private bool _lossSaid;
    private RectF _frameRect;

    /// <param name="size">A visible window opens at this size instead of fitting the desktop (tests and benchmarks).</param>
    /// <param name="frameSize">The frame's pixels (720 x 1280 unless a larger export is asked for).</param>
    public DesktopWindow(Platform.Scene.Log log, bool visible, (int Width, int Height)? size = null, string title = "PhotoReel", (int Width, int Height)? frameSize = null)
    {
        FrameSize = frameSize ?? (FrameWidth, FrameHeight);
        _visible = visible;
        _log = log;
        RaylibTraceLog.RouteTo(log);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow;
        if (!visible)
        {
            flags |= ConfigFlags.HiddenWindow;
        }

        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(360, 640, title);
        if (!Raylib.IsWindowReady())
        {
            throw new InvalidOperationException("the window could not be created (no OpenGL 3.3? install Mesa: libgl1-mesa-dri)");
        }

        Raylib.SetExitKey(KeyboardKey.Null);
        if (visible && size is { } requested)
        {
            Raylib.SetWindowSize(requested.Width, requested.Height);
        }
        else if (visible)
        {
            var monitor = Raylib.GetCurrentMonitor();
            var mh = Raylib.GetMonitorHeight(monitor);
            var h = mh > 0 ? Math.Min(FrameHeight, (int)(mh * 0.9)) : FrameHeight;
            var w = (int)MathF.Round(h * 9f / 16f);
            Raylib.SetWindowSize(w, h);
            var mw = Raylib.GetMonitorWidth(monitor);
            if (mw > 0 && mh > 0)
            {
                Raylib.SetWindowPosition(Math.Max(0, (mw - w) / 2), Math.Max(0, (mh - h) / 2));
            }
        }

        if (XConnectionLoss.Install(RaylibSymbols.FindOne) is { } unguarded)
        {
            log.Write("window: " + unguarded);
        }

        var problem = WindowEventHooks.Install();
        _hooked = problem is null;
        if (!_hooked)
        {
            log.Write($"input: sampled once a frame ({problem}); a press and release inside one frame is lost");
        }
        else if (WindowEventHooks.KeymapProblem is { } keymap)
        {
            log.Write($"input: keys read by the window's keymap only ({keymap}); a character typed through a rebound keycode may be lost");
        }

        Fonts = new FontSet(log, FrameScale);
        Draw = new RaylibDrawContext(Fonts);
    }

    /// <summary>The frame in pixels; the screen is laid out in <see cref="FrameWidth"/> x <see cref="FrameHeight"/> units either way.</summary>
    public (int Width, int Height) FrameSize { get; private set; }

    /// <summary>Frame pixels per unit of the layout.</summary>
    public float FrameScale => FrameSize.Width / (float)FrameWidth;

    /// <summary>
    /// Another frame size from now on (the video's size was changed on the rendering screen): the
    /// glyphs are made again at its scale and the outlined text drawn with the old ones is dropped.
    /// The window itself keeps its size; the frame goes on fitting its rectangle.
    /// </summary>
    public void SetFrameSize((int Width, int Height) size)
    {
        if (size == FrameSize)
        {
            return;
        }

        FrameSize = size;
        Fonts.Rescale(FrameScale);
        Draw.ForgetCachedText();
    }

    public FontSet Fonts { get; }

    public RaylibDrawContext Draw { get; }

    IDrawContext IFrameRenderer.Draw => Draw;

    public IFrameRenderer Renderer => this;

    public bool IsVisible => _visible;

    /// <summary>
    /// The other set of offscreen targets (see <see cref="RaylibDrawContext.NextFrame"/>), the GPU
    /// copies of textures nothing refers to any more freed, and the scene time for the shaders.
    /// </summary>
    public void BeginFrame(float sceneSeconds)
    {
        Draw.NextFrame();
        Draw.SweepUnused();
        Draw.Time = sceneSeconds;
    }

    public void Flush() => RaylibDrawContext.Flush();

    public void ReleaseTargets(string key) => Draw.ReleaseTargets(key);

    public IFrameGrabber LayerGrabber(FrameComposer composer) => new LayerGrabber(composer, Draw);

    public int Width => Raylib.GetScreenWidth();

    public int Height => Raylib.GetScreenHeight();

    /// <summary>The close button or the window manager's close (a hidden window has neither).</summary>
    public bool CloseRequested => _visible && Raylib.WindowShouldClose();

    /// <summary>The window destroyed by another program or its X server gone: said once in the log.</summary>
    public bool Lost
    {
        get
        {
            if (XConnectionLoss.What is not { } lost)
            {
                return false;
            }

            if (!_lossSaid)
            {
                _lossSaid = true;
                _log.Warning($"{lost}: leaving as when the window is closed");
            }

            return true;
        }
    }

    /// <summary>Where the frame sits in the window this frame.</summary>
    public RectF FrameRect => _frameRect;

    public void SetTargetFps(int fps) => Raylib.SetTargetFPS(fps);

    public void SetSize(int width, int height) => Raylib.SetWindowSize(width, height);

    /// <summary>
    /// Places the frame: inside the camera's viewport while the window keeps the size it had on
    /// the first frame; after a resize, in the largest centred 9:16 rectangle.
    /// </summary>
    public void LayOut(ViewportRect viewport)
    {
        var w = Width;
        var h = Height;
        _firstSize ??= (w, h);
        var rect = _firstSize == (w, h)
            ? new RectF(viewport.X * w, (1f - viewport.Y - viewport.Height) * h, viewport.Width * w, viewport.Height * h)
            : new RectF(0, 0, w, h).Fit(9f / 16f);
        if (rect != _frameRect)
        {
            var what = _frameRect.Width == 0 ? $"window {w}x{h}" : $"window resized to {w}x{h}";
            _log.Write(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{what}, frame at {rect.X:0.#},{rect.Y:0.#} size {rect.Width:0.#}x{rect.Height:0.#}"));
        }

        _frameRect = rect;
    }

    /// <summary>
    /// Hands the window's mouse, wheel and keys since the last frame to this frame's input, in the
    /// order they happened and in frame coordinates.
    /// </summary>
    public void ReadInput(InputState input)
    {
        ArgumentNullException.ThrowIfNull(input);
        if (_hooked)
        {
            _events.Clear();
            WindowEventHooks.TakeAll(_events);
            foreach (var e in _events)
            {
                Deliver(input, e);
            }
        }
        else
        {
            SampleInput(input);
        }

        var m = Raylib.GetMousePosition();
        input.MoveMouse(ToFrame(m.X, m.Y));
    }

    private Vector2 ToFrame(double x, double y)
    {
        var r = _frameRect.Width > 0 ? _frameRect : new RectF(0, 0, Width, Height);
        return new Vector2((float)((x - r.X) * FrameWidth / r.Width), (float)((y - r.Y) * FrameHeight / r.Height));
    }

    private void Deliver(InputState input, WindowEvent e)
    {
        const int release = 0, press = 1, repeat = 2, control = 0x2;
        var at = ToFrame(e.X, e.Y);
        switch (e.Kind)
        {
            case WindowEventKind.CursorMoved:
                input.MoveMouse(at);
                break;
            case WindowEventKind.MouseButton when e.Code == (int)MouseButton.Left:
                if (e.Action == press)
                {
                    input.PressMouse(at);
                }
                else if (e.Action == release)
                {
                    input.ReleaseMouse(at);
                }

                break;
            case WindowEventKind.Scrolled:
                input.MoveMouse(at);
                input.Scroll((float)e.Amount);
                break;
            case WindowEventKind.Character:
                if (e.Code is > 0 and <= 0x10FFFF and not (>= 0xD800 and <= 0xDFFF))
                {
                    input.Type(char.ConvertFromUtf32(e.Code));
                }

                break;
            case WindowEventKind.Key when e.Code == (int)KeyboardKey.V && (e.Mods & control) != 0 && e.Action != release:
                input.Type(Raylib.GetClipboardText_() ?? string.Empty); // a paste: one burst, cut at the field's limit
                break;
            case WindowEventKind.Key when e.Code == (int)KeyboardKey.A && (e.Mods & control) != 0 && e.Action != release:
                input.PressKey(Key.SelectAll);
                input.ReleaseKey(Key.SelectAll);
                break;
            case WindowEventKind.Key when Keys.TryGetValue((KeyboardKey)e.Code, out var key):
                if (e.Action == press)
                {
                    input.PressKey(key);
                }
                else if (e.Action == repeat)
                {
                    input.RepeatKey(key);
                }
                else if (e.Action == release)
                {
                    input.ReleaseKey(key);
                }

                break;
        }
    }

    private static readonly Dictionary<KeyboardKey, Key> Keys = new()
    {
        [KeyboardKey.Escape] = Key.Back,
        [KeyboardKey.Backspace] = Key.Backspace,
        [KeyboardKey.Enter] = Key.Enter,
        [KeyboardKey.Left] = Key.Left,
        [KeyboardKey.Right] = Key.Right,
        [KeyboardKey.Home] = Key.Home,
        [KeyboardKey.End] = Key.End,
        [KeyboardKey.Delete] = Key.Delete,
        [KeyboardKey.Up] = Key.Up,
        [KeyboardKey.Down] = Key.Down,
        [KeyboardKey.PageUp] = Key.PageUp,
        [KeyboardKey.PageDown] = Key.PageDown,
    };

    /// <summary>Without the event hooks: the state raylib keeps per frame (a press and release inside one frame is lost).</summary>
    private void SampleInput(InputState input)
    {
        var m = Raylib.GetMousePosition();
        input.MoveMouse(ToFrame(m.X, m.Y));
        if (Raylib.IsMouseButtonPressed(MouseButton.Left) && !input.MouseDown)
        {
            input.PressMouse(input.MousePosition);
        }

        if (Raylib.IsMouseButtonReleased(MouseButton.Left) && input.MouseDown)
        {
            input.ReleaseMouse(input.MousePosition);
        }

        var wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0)
        {
            input.Scroll(wheel);
        }

        foreach (var (from, to) in Keys)
        {
            input.SetKey(to, Raylib.IsKeyDown(from));
            if (Raylib.IsKeyPressedRepeat(from))
            {
                input.RepeatKey(to);
            }
        }

        int c;
        while ((c = Raylib.GetCharPressed()) != 0)
        {
            if (c is > 0 and <= 0x10FFFF and not (>= 0xD800 and <= 0xDFFF))
            {
                input.Type(char.ConvertFromUtf32(c));
            }
        }
    }

    /// <summary>Files dropped onto the window since the last call.</summary>
    public unsafe IReadOnlyList<string> TakeDroppedFiles()
    {
        if (!Raylib.IsFileDropped())
        {
            return Array.Empty<string>();
        }

        var list = Raylib.LoadDroppedFiles();
        var files = new List<string>((int)list.Count);
        for (var i = 0; i < list.Count; i++)
        {
            var p = new string((sbyte*)list.Paths[i]);
            files.Add(p);
        }

        Raylib.UnloadDroppedFiles(list);
        return files;
    }

    public void BeginShow()
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(BarColour);
    }

    /// <summary>Swaps (raylib paces to the target frame rate here) and polls the window's events.</summary>
    public void EndShow() => Raylib.EndDrawing();

    private static readonly RColor BarColour = new(8, 8, 10, 255);

    /// <summary>Shows the frame in its rectangle with dark bars around it, then swaps and polls events.</summary>
    public void Present(IRenderTarget frame)
    {
        ArgumentNullException.ThrowIfNull(frame);
        Raylib.BeginDrawing();
        Raylib.ClearBackground(BarColour);
        if (_visible)
        {
            // Copied: the frame is opaque as shown, whatever its alpha channel holds.
            Draw.BeginBlend(Platform.Graphics.BlendMode.Replace);
            Draw.DrawTarget(frame, _frameRect, Platform.Graphics.Color.White);
            Draw.EndBlend();
        }

        Raylib.EndDrawing();
    }

    public void Dispose()
    {
        Draw.Dispose();
        Fonts.Dispose();
        Raylib.CloseWindow();
    }
}
