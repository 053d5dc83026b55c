namespace PhotoReel.Platform.Ui;

/// <summary>Keys the screen reacts to. Back is the device's back key (Escape on a desktop keyboard).</summary>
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
}
