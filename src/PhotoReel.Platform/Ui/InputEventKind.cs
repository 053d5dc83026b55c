/*
 * Tells which fields of an InputEvent carry data.
 */
namespace PhotoReel.Platform.Ui;

public enum InputEventKind
{
    MouseMoved,
    MousePressed,
    MouseReleased,
    Wheel,
    KeyPressed,
    /// <summary>
    /// Also puts the key in KeysPressed.
    /// </summary>
    KeyRepeated,
    KeyReleased,
    Typed,
}
