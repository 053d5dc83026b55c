/*
 * Tells whether a WindowEvent's Code holds a button, key or codepoint.
 */
namespace PhotoReel.Desktop;

internal enum WindowEventKind
{
    CursorMoved,
    MouseButton,
    Scrolled,
    Key,
    Character,
}
