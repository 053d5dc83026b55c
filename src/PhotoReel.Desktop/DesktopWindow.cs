using System.Numerics;
using PhotoReel.Platform.Graphics;
using PhotoReel.Platform.Ui;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace PhotoReel.Desktop;

/// <summary>The one raylib window of the process: input, presenting the frame inside its 9:16 rectangle.</summary>
public sealed class DesktopWindow : IDisposable
{
    public const int FrameWidth = 720;
    public const int FrameHeight = 1280;

    private readonly bool _visible;
    private readonly Platform.Scene.Log _log;
    private (int W, int H)? _firstSize;
    private RectF _frameRect;

    /// <param name="size">A visible window opens at this size instead of fitting the desktop (tests and benchmarks).</param>
    public DesktopWindow(Platform.Scene.Log log, bool visible, (int Width, int Height)? size = null, string title = "PhotoReel")
    {
        _visible = visible;
        _log = log;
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

        Fonts = new FontSet(log);
        Draw = new RaylibDrawContext(Fonts);
    }

    public FontSet Fonts { get; }

    public RaylibDrawContext Draw { get; }

    public int Width => Raylib.GetScreenWidth();

    public int Height => Raylib.GetScreenHeight();

    public bool CloseRequested => _visible && Raylib.WindowShouldClose();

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

    /// <summary>Reads the window's mouse, wheel and keys into this frame's input, in frame coordinates.</summary>
    public void ReadInput(InputState input)
    {
        ArgumentNullException.ThrowIfNull(input);
        var m = Raylib.GetMousePosition();
        var r = _frameRect.Width > 0 ? _frameRect : new RectF(0, 0, Width, Height);
        input.MousePosition = new Vector2((m.X - r.X) * FrameWidth / r.Width, (m.Y - r.Y) * FrameHeight / r.Height);
        input.SetMouseButton(Raylib.IsMouseButtonDown(MouseButton.Left));
        input.ScrollWheel += Raylib.GetMouseWheelMove();
        input.SetKey(Key.Back, Raylib.IsKeyDown(KeyboardKey.Escape));
        Map(input, KeyboardKey.Backspace, Key.Backspace);
        Map(input, KeyboardKey.Enter, Key.Enter);
        Map(input, KeyboardKey.Left, Key.Left);
        Map(input, KeyboardKey.Right, Key.Right);
        Map(input, KeyboardKey.Home, Key.Home);
        Map(input, KeyboardKey.End, Key.End);
        Map(input, KeyboardKey.Delete, Key.Delete);
        int c;
        while ((c = Raylib.GetCharPressed()) != 0)
        {
            if (c is > 0 and <= char.MaxValue)
            {
                input.Type((char)c);
            }
        }
    }

    private static void Map(InputState input, KeyboardKey from, Key to)
    {
        input.SetKey(to, Raylib.IsKeyDown(from));
        if (Raylib.IsKeyPressedRepeat(from))
        {
            input.RepeatKey(to);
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

    /// <summary>Shows the frame in its rectangle with dark bars around it, then swaps and polls events.</summary>
    public void Present(IRenderTarget frame)
    {
        ArgumentNullException.ThrowIfNull(frame);
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new RColor(8, 8, 10, 255));
        if (_visible)
        {
            Draw.DrawTarget(frame, _frameRect, Platform.Graphics.Color.White);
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
