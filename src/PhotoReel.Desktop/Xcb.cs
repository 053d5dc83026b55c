using System.Runtime.InteropServices;

namespace PhotoReel.Desktop;

/// <summary>The few calls of the X protocol library (libxcb, safe to use from any thread) that the keymap watcher makes.</summary>
internal static unsafe partial class Xcb
{
    public const int KeyPress = 2;
    public const int MappingNotify = 34;
    public const byte MappingKeyboard = 1;
    public const uint EventMaskKeyPress = 1;
    public const uint WindowEventMask = 1 << 11;
    private const string Library = "libxcb.so.1";

    [LibraryImport(Library, EntryPoint = "xcb_connect", StringMarshalling = StringMarshalling.Utf8)]
    public static partial nint Connect(string? display, int* screen);

    [LibraryImport(Library, EntryPoint = "xcb_connection_has_error")]
    public static partial int HasError(nint connection);

    [LibraryImport(Library, EntryPoint = "xcb_disconnect")]
    public static partial void Disconnect(nint connection);

    [LibraryImport(Library, EntryPoint = "xcb_get_setup")]
    public static partial byte* Setup(nint connection);

    [LibraryImport(Library, EntryPoint = "xcb_get_file_descriptor")]
    public static partial int FileDescriptor(nint connection);

    [LibraryImport(Library, EntryPoint = "xcb_flush")]
    public static partial int Flush(nint connection);

    /// <summary>The next event, read from the socket if need be; null when none has come.</summary>
    [LibraryImport(Library, EntryPoint = "xcb_poll_for_event")]
    public static partial byte* PollForEvent(nint connection);

    [LibraryImport(Library, EntryPoint = "xcb_change_window_attributes")]
    public static partial uint ChangeWindowAttributes(nint connection, uint window, uint valueMask, uint* values);

    [LibraryImport(Library, EntryPoint = "xcb_get_keyboard_mapping")]
    public static partial uint GetKeyboardMapping(nint connection, byte firstKeycode, byte count);

    /// <summary>Reply: byte 1 keysyms per keycode, bytes 4..7 the length in words, the keysyms from byte 32.</summary>
    [LibraryImport(Library, EntryPoint = "xcb_get_keyboard_mapping_reply")]
    public static partial byte* GetKeyboardMappingReply(nint connection, uint cookie, nint* error);

    [LibraryImport(Library, EntryPoint = "xcb_get_input_focus")]
    public static partial uint GetInputFocus(nint connection);

    [LibraryImport(Library, EntryPoint = "xcb_get_input_focus_reply")]
    public static partial byte* GetInputFocusReply(nint connection, uint cookie, nint* error);

    [LibraryImport("libc", EntryPoint = "poll")]
    public static partial int Poll(PollFd* fds, nuint count, int timeoutMs);

    [StructLayout(LayoutKind.Sequential)]
    public struct PollFd
    {
        public int Fd;
        public short Events;
        public short Revents;
    }
}
