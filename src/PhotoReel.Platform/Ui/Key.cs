namespace PhotoReel.Platform.Ui;

/// <summary>
/// Keys the screen reacts to. Back is the device's back key (Escape on a desktop keyboard);
/// SelectAll is the select-all shortcut (Ctrl+A).
/// </summary>
public enum Key
{
    Back,
    Backspace,
    Enter,
    Left,
    Right,
    Home,
    End,
    Delete,
    Up,
    Down,
    PageUp,
    PageDown,
    SelectAll,
}
