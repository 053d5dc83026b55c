using System.Numerics;

namespace PhotoReel.Platform.Ui;

/// <summary>
/// This frame's input, filled at the start of the frame by the window or by a scripted user.
/// Positions are in frame coordinates (720 x 1280, origin top-left).
/// </summary>
public sealed class InputState
{
    private readonly HashSet<Key> _down = new();
    private readonly HashSet<Key> _pressed = new();
    private readonly List<char> _typed = new();

    public Vector2 MousePosition { get; set; } = new(-1, -1);

    public bool MouseDown { get; private set; }

    public bool MousePressed { get; private set; }

    public bool MouseReleased { get; private set; }

    /// <summary>The "Mouse ScrollWheel" axis: positive when scrolled forward.</summary>
    public float ScrollWheel { get; set; }

    public IReadOnlyList<char> TypedCharacters => _typed;

    public IReadOnlyCollection<Key> KeysPressed => _pressed;

    /// <summary>Clears the per-frame edges; held state carries over.</summary>
    public void BeginFrame()
    {
        _pressed.Clear();
        _typed.Clear();
        MousePressed = false;
        MouseReleased = false;
        ScrollWheel = 0;
    }

    public void SetMouseButton(bool down)
    {
        if (down && !MouseDown)
        {
            MousePressed = true;
        }
        else if (!down && MouseDown)
        {
            MouseReleased = true;
        }

        MouseDown = down;
    }

    public void SetKey(Key key, bool down)
    {
        if (down)
        {
            if (_down.Add(key))
            {
                _pressed.Add(key);
            }
        }
        else
        {
            _down.Remove(key);
        }
    }

    /// <summary>A key press that repeats while held (text editing keys).</summary>
    public void RepeatKey(Key key) => _pressed.Add(key);

    public void Type(char c) => _typed.Add(c);

    public bool IsKeyDown(Key key) => _down.Contains(key);

    public bool WasKeyPressed(Key key) => _pressed.Contains(key);

    /// <summary>A named input axis; only "Mouse ScrollWheel" exists.</summary>
    public float GetAxis(string name) => name == "Mouse ScrollWheel" ? ScrollWheel : 0f;
}
