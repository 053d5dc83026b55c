using System.Numerics;

namespace PhotoReel.Platform.Ui;

/// <summary>
/// This frame's input, filled at the start of the frame by the window or by a scripted user: the
/// events in the order they happened since the last frame, and the state they leave. Positions are
/// in frame coordinates (720 x 1280, origin top-left).
/// </summary>
public sealed class InputState
{
    private readonly HashSet<Key> _down = new();
    private readonly HashSet<Key> _pressed = new();
    private readonly HashSet<Key> _releasedAfterPress = new();
    private readonly List<char> _typed = new();
    private readonly List<InputEvent> _events = new();
    private Vector2 _mouse = new(-1, -1);

    /// <summary>Where the pointer is; setting a new place is a move.</summary>
    public Vector2 MousePosition
    {
        get => _mouse;
        set => MoveMouse(value);
    }

    public bool MouseDown { get; private set; }

    public bool MousePressed { get; private set; }

    public bool MouseReleased { get; private set; }

    /// <summary>The "Mouse ScrollWheel" axis: positive when scrolled forward; what the frame's wheel events add up to.</summary>
    public float ScrollWheel { get; set; }

    public IReadOnlyList<InputEvent> Events => _events;

    public IReadOnlyList<char> TypedCharacters => _typed;

    public IReadOnlyCollection<Key> KeysPressed => _pressed;

    /// <summary>Clears the frame's events and edges; held state carries over.</summary>
    public void BeginFrame()
    {
        foreach (var key in _releasedAfterPress)
        {
            _down.Remove(key);
        }

        _releasedAfterPress.Clear();
        _pressed.Clear();
        _typed.Clear();
        _events.Clear();
        MousePressed = false;
        MouseReleased = false;
        ScrollWheel = 0;
    }

    public void MoveMouse(Vector2 at)
    {
        if (at == _mouse)
        {
            return;
        }

        _mouse = at;
        _events.Add(new InputEvent(InputEventKind.MouseMoved, at));
    }

    public void PressMouse(Vector2 at)
    {
        _mouse = at;
        MousePressed = true;
        MouseDown = true;
        _events.Add(new InputEvent(InputEventKind.MousePressed, at));
    }

    public void ReleaseMouse(Vector2 at)
    {
        _mouse = at;
        MouseReleased = true;
        MouseDown = false;
        _events.Add(new InputEvent(InputEventKind.MouseReleased, at));
    }

    /// <summary>Presses or releases the button where the pointer is, when that changes its state.</summary>
    public void SetMouseButton(bool down)
    {
        if (down && !MouseDown)
        {
            PressMouse(_mouse);
        }
        else if (!down && MouseDown)
        {
            ReleaseMouse(_mouse);
        }
    }

    public void Scroll(float amount)
    {
        ScrollWheel += amount;
        _events.Add(new InputEvent(InputEventKind.Wheel, _mouse, Wheel: amount));
    }

    public void PressKey(Key key)
    {
        _down.Add(key);
        _releasedAfterPress.Remove(key);
        _pressed.Add(key);
        _events.Add(new InputEvent(InputEventKind.KeyPressed, _mouse, key));
    }

    /// <summary>A key released in the frame it went down still reads as down for that frame.</summary>
    public void ReleaseKey(Key key)
    {
        if (_pressed.Contains(key))
        {
            _releasedAfterPress.Add(key);
        }
        else
        {
            _down.Remove(key);
        }

        _events.Add(new InputEvent(InputEventKind.KeyReleased, _mouse, key));
    }

    /// <summary>Presses or releases the key when that changes its state.</summary>
    public void SetKey(Key key, bool down)
    {
        if (down && !_down.Contains(key))
        {
            PressKey(key);
        }
        else if (!down && _down.Contains(key) && !_releasedAfterPress.Contains(key))
        {
            ReleaseKey(key);
        }
    }

    /// <summary>A key press that repeats while held (text editing keys).</summary>
    public void RepeatKey(Key key)
    {
        _pressed.Add(key);
        _events.Add(new InputEvent(InputEventKind.KeyRepeated, _mouse, key));
    }

    public void Type(char c)
    {
        _typed.Add(c);
        _events.Add(new InputEvent(InputEventKind.Typed, _mouse, Character: c));
    }

    /// <summary>Types the text as one burst (a paste).</summary>
    public void Type(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        foreach (var c in text)
        {
            Type(c);
        }
    }

    public bool IsKeyDown(Key key) => _down.Contains(key);

    public bool WasKeyPressed(Key key) => _pressed.Contains(key);

    /// <summary>A named input axis; only "Mouse ScrollWheel" exists.</summary>
    public float GetAxis(string name) => name == "Mouse ScrollWheel" ? ScrollWheel : 0f;
}
