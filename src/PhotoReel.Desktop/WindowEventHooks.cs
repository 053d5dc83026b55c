using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace PhotoReel.Desktop;

/// <summary>
/// Hears every mouse, wheel, key and character event of the window as it arrives, between frames.
/// raylib keeps only a per-frame state: a press and release inside one frame (a touchpad tap, a
/// click during a slow frame) leave no trace in it. Its windowing layer takes callbacks, but raylib
/// does not export the functions that set them, so they are found by name in the library's symbol
/// table; each hook records the event, then hands it on to raylib's own callback so its state stays
/// right. Where that fails (another platform, a stripped library) the window samples the state.
/// </summary>
internal static unsafe class WindowEventHooks
{
    private static readonly List<WindowEvent> Pending = new();
    private static delegate* unmanaged[Cdecl]<nint, int, int, int, void> _raylibMouseButton;
    private static delegate* unmanaged[Cdecl]<nint, double, double, void> _raylibCursorPos;
    private static delegate* unmanaged[Cdecl]<nint, double, double, void> _raylibScroll;
    private static delegate* unmanaged[Cdecl]<nint, int, int, int, int, void> _raylibKey;
    private static delegate* unmanaged[Cdecl]<nint, uint, void> _raylibChar;
    private static delegate* unmanaged[Cdecl]<uint, uint> _keysymToUnicode;
    private static KeymapWatcher? _keymap;
    private static bool _keyTextReplaced;
    private static double _x;
    private static double _y;

    public static bool Installed { get; private set; }

    /// <summary>Why key presses are turned into text only by the window's own lookup, if they are.</summary>
    public static string? KeymapProblem { get; private set; }

    /// <summary>Installs the hooks on the current window; null when they are in place, else why not.</summary>
    public static string? Install()
    {
        if (Installed)
        {
            return null;
        }

        if (RaylibSymbols.Open(out var problem) is not { } symbols)
        {
            return problem;
        }

        var setMouseButton = symbols.Find("glfwSetMouseButtonCallback");
        var setCursorPos = symbols.Find("glfwSetCursorPosCallback");
        var setScroll = symbols.Find("glfwSetScrollCallback");
        var setKey = symbols.Find("glfwSetKeyCallback");
        var setChar = symbols.Find("glfwSetCharCallback");
        if (setMouseButton == 0 || setCursorPos == 0 || setScroll == 0 || setKey == 0 || setChar == 0)
        {
            return "the callback setters are not in " + symbols.Path;
        }

        var window = (nint)Raylib.GetWindowHandle();
        if (window == 0)
        {
            return "no window";
        }

        var start = Raylib.GetMousePosition();
        (_x, _y) = (start.X, start.Y);
        _raylibMouseButton = (delegate* unmanaged[Cdecl]<nint, int, int, int, void>)((delegate* unmanaged[Cdecl]<nint, nint, nint>)setMouseButton)(window, (nint)(delegate* unmanaged[Cdecl]<nint, int, int, int, void>)&OnMouseButton);
        _raylibCursorPos = (delegate* unmanaged[Cdecl]<nint, double, double, void>)((delegate* unmanaged[Cdecl]<nint, nint, nint>)setCursorPos)(window, (nint)(delegate* unmanaged[Cdecl]<nint, double, double, void>)&OnCursorPos);
        _raylibScroll = (delegate* unmanaged[Cdecl]<nint, double, double, void>)((delegate* unmanaged[Cdecl]<nint, nint, nint>)setScroll)(window, (nint)(delegate* unmanaged[Cdecl]<nint, double, double, void>)&OnScroll);
        _raylibKey = (delegate* unmanaged[Cdecl]<nint, int, int, int, int, void>)((delegate* unmanaged[Cdecl]<nint, nint, nint>)setKey)(window, (nint)(delegate* unmanaged[Cdecl]<nint, int, int, int, int, void>)&OnKey);
        _raylibChar = (delegate* unmanaged[Cdecl]<nint, uint, void>)((delegate* unmanaged[Cdecl]<nint, nint, nint>)setChar)(window, (nint)(delegate* unmanaged[Cdecl]<nint, uint, void>)&OnChar);
        Installed = true;
        WatchKeymap(window, symbols.Find("glfwGetX11Window"), symbols.Find("_glfwKeySym2Unicode"));
        return null;
    }

    private static void WatchKeymap(nint window, nint getX11Window, nint keysymToUnicode)
    {
        if (getX11Window == 0)
        {
            KeymapProblem = "glfwGetX11Window is not in " + RaylibSymbols.LibraryName;
            return;
        }

        var x11Window = ((delegate* unmanaged[Cdecl]<nint, nuint>)getX11Window)(window);
        _keysymToUnicode = (delegate* unmanaged[Cdecl]<uint, uint>)keysymToUnicode;
        _keymap = KeymapWatcher.Start((uint)x11Window, keysymToUnicode == 0 ? null : KeysymToUnicode, out var problem);
        KeymapProblem = problem;
    }

    private static uint KeysymToUnicode(uint keysym) => _keysymToUnicode(keysym);

    /// <summary>Moves the events that arrived since the last call into the list, oldest first.</summary>
    public static void TakeAll(List<WindowEvent> into)
    {
        ArgumentNullException.ThrowIfNull(into);
        Type(_keymap?.TakeUnreported());
        into.AddRange(Pending);
        Pending.Clear();
        _keyTextReplaced = false;
    }

    // The callbacks run inside raylib's event polling on the main thread.
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnMouseButton(nint window, int button, int action, int mods)
    {
        _keyTextReplaced = false;
        Pending.Add(new WindowEvent(WindowEventKind.MouseButton, _x, _y, button, action, mods));
        _raylibMouseButton(window, button, action, mods);
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnCursorPos(nint window, double x, double y)
    {
        (_x, _y) = (x, y);
        _keyTextReplaced = false;
        Pending.Add(new WindowEvent(WindowEventKind.CursorMoved, x, y));
        _raylibCursorPos(window, x, y);
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnScroll(nint window, double x, double y)
    {
        Pending.Add(new WindowEvent(WindowEventKind.Scrolled, _x, _y, Amount: y));
        _raylibScroll(window, x, y);
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnKey(nint window, int key, int scancode, int action, int mods)
    {
        const int release = 0;
        var skipped = string.Empty;
        var text = action != release ? _keymap?.TextOfPress(scancode, out skipped) : null;
        Type(skipped);
        Pending.Add(new WindowEvent(WindowEventKind.Key, _x, _y, key, action, mods));

        // The characters the window looks up for this press follow this call; where the keycode
        // was rebound during the run, the watcher's reading of the press takes their place.
        _keyTextReplaced = text is not null;
        Type(text);

        _raylibKey(window, key, scancode, action, mods);
    }

    private static void Type(string? text)
    {
        foreach (var rune in (text ?? string.Empty).EnumerateRunes())
        {
            Pending.Add(new WindowEvent(WindowEventKind.Character, _x, _y, rune.Value));
        }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnChar(nint window, uint codepoint)
    {
        if (_keyTextReplaced)
        {
            return;
        }

        Pending.Add(new WindowEvent(WindowEventKind.Character, _x, _y, (int)codepoint));
        _raylibChar(window, codepoint);
    }
}
