using System.Buffers.Binary;
using System.Runtime.InteropServices;

namespace PhotoReel.Desktop;

/// <summary>
/// Turns a key press into text by the keymap as it was when the key went down. On-screen
/// keyboards, emoji pickers and <c>xdotool type</c> type a character the keymap lacks by binding
/// it to a spare keycode, pressing that and binding the keycode back; the window's own lookup
/// happens a frame later, when the binding is gone or already holds the next character. So this
/// watcher keeps a connection of its own on a thread of its own and hears the keymap's changes
/// and the window's key presses in one stream, in the server's order. Each change's keysyms are
/// those the changing client sent (<see cref="KeymapRecord"/>) or, where the server records no
/// requests, read back at once. The server may deliver a faked press only after its binding has
/// been taken back, so a press that finds its keycode bound to nothing types what the keycode was
/// last bound to, once: each binding is one character. The window asks about each press it
/// reports, in order; for a keycode rebound during the run the watcher's text stands instead of
/// the window's.
/// </summary>
internal sealed unsafe class KeymapWatcher : IDisposable
{
    private const int MaxQueued = 512;
    private const int ControlOrAlt = 4 | 8;
    private readonly nint _connection;
    private readonly Func<uint, uint>? _table;
    private readonly object _gate = new();
    private readonly uint[][] _keysyms = new uint[256][];
    private readonly bool[] _rebound = new bool[256];
    private readonly uint[]?[] _unpressedBinding = new uint[]?[256];
    private readonly List<Press> _presses = new();
    private readonly Thread _thread;
    private KeymapRecord? _record;
    private volatile bool _stop;

    private KeymapWatcher(nint connection, Func<uint, uint>? table)
    {
        _connection = connection;
        _table = table;
        for (var i = 0; i < 256; i++)
        {
            _keysyms[i] = Array.Empty<uint>();
        }

        _thread = new Thread(Run) { IsBackground = true, Name = "keymap watcher" };
    }

    /// <summary>Starts watching the window's keys; null and why not when the display cannot be reached.</summary>
    /// <param name="table">Unicode for keysyms beyond Latin-1 and Unicode ones (the windowing library's table), if at hand.</param>
    public static KeymapWatcher? Start(uint window, Func<uint, uint>? table, out string? problem)
    {
        nint connection;
        try
        {
            connection = Xcb.Connect(null, null);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            problem = "no libxcb: " + ex.Message;
            return null;
        }

        if (connection == 0 || Xcb.HasError(connection) != 0)
        {
            if (connection != 0)
            {
                Xcb.Disconnect(connection);
            }

            problem = "no connection to the display";
            return null;
        }

        var watcher = new KeymapWatcher(connection, table);
        watcher._record = KeymapRecord.Start(watcher._gate);
        var setup = Xcb.Setup(connection);
        watcher.Read(setup[34], (byte)(setup[35] - setup[34] + 1), rebound: false);
        var mask = Xcb.EventMaskKeyPress;
        Xcb.ChangeWindowAttributes(connection, window, Xcb.WindowEventMask, &mask);
        Xcb.Flush(connection);
        watcher._thread.Start();
        problem = null;
        return watcher;
    }

    /// <summary>
    /// The text of the key press the window reports now, by its keycode, when the watcher's reading
    /// stands instead of the window's (the keycode's binding changed during the run); null when the
    /// window's own text is right, empty when the press types nothing. <paramref name="skipped"/> is
    /// the text of rebound presses before it that the window reported no key for (an input method
    /// merges presses of one keycode in one millisecond), to be typed first.
    /// </summary>
    public string? TextOfPress(int keycode, out string skipped)
    {
        skipped = string.Empty;
        if (keycode is <= 0 or > 255)
        {
            return null;
        }

        lock (_gate)
        {
            var at = _presses.FindIndex(p => p.Keycode == keycode);
            if (at < 0)
            {
                // Not read yet: a round trip puts every event sent before it into the stream.
                var reply = Xcb.GetInputFocusReply(_connection, Xcb.GetInputFocus(_connection), null);
                NativeMemory.Free(reply);
                Drain();
                at = _presses.FindIndex(p => p.Keycode == keycode);
            }

            if (at < 0)
            {
                return _rebound[keycode] ? string.Empty : null;
            }

            // The window reports presses in the order they came: those before this one that it
            // did not report were merged away or dropped.
            skipped = string.Concat(_presses.Take(at).Where(p => p.Rebound).Select(p => p.Text));
            var press = _presses[at];
            _presses.RemoveRange(0, at + 1);
            return press.Rebound ? press.Text : null;
        }
    }

    /// <summary>
    /// The text of rebound presses the window has had time to report but never will (an input
    /// method merges a press into the one before it on the same keycode in the same millisecond,
    /// or drops it), typed now since no later report will bring it; the window has read its events
    /// just before this is asked.
    /// </summary>
    public string TakeUnreported()
    {
        lock (_gate)
        {
            var text = string.Empty;
            while (_presses.Count > 0 && System.Diagnostics.Stopwatch.GetElapsedTime(_presses[0].Arrived) > TimeSpan.FromMilliseconds(100))
            {
                if (_presses[0].Rebound)
                {
                    text += _presses[0].Text;
                }

                _presses.RemoveAt(0);
            }

            return text;
        }
    }

    private void Run()
    {
        var fd = new Xcb.PollFd { Fd = Xcb.FileDescriptor(_connection), Events = 1 };
        while (!_stop && Xcb.HasError(_connection) == 0)
        {
            fd.Revents = 0;
            Xcb.Poll(&fd, 1, 100);
            lock (_gate)
            {
                Drain();
            }
        }
    }

    /// <summary>Handles every event that has come, in order (under the gate).</summary>
    private void Drain()
    {
        byte* e;
        while ((e = Xcb.PollForEvent(_connection)) != null)
        {
            switch (e[0] & 0x7F)
            {
                case Xcb.MappingNotify when e[4] == Xcb.MappingKeyboard:
                    Read(e[5], e[6], rebound: true);
                    break;
                case Xcb.KeyPress:
                    OnPress(e[1], BinaryPrimitives.ReadUInt16LittleEndian(new ReadOnlySpan<byte>(e + 28, 2)));
                    break;
            }

            NativeMemory.Free(e);
        }
    }

    private void OnPress(byte keycode, int state)
    {
        if (_presses.Count >= MaxQueued)
        {
            _presses.RemoveAt(0); // presses the window never reported
        }

        var keysyms = _keysyms[keycode];
        if (_rebound[keycode] && _unpressedBinding[keycode] is { } binding && keysyms.All(k => k == 0))
        {
            keysyms = binding;
        }

        _unpressedBinding[keycode] = null;
        var text = (state & ControlOrAlt) != 0 ? string.Empty : KeysymText.Of(keysyms, state, _table);
        _presses.Add(new Press(keycode, text, _rebound[keycode], System.Diagnostics.Stopwatch.GetTimestamp()));
    }

    /// <summary>Reads the keysyms of a run of keycodes from the server, at once.</summary>
    private void Read(byte first, byte count, bool rebound)
    {
        if (count == 0)
        {
            return;
        }

        if (rebound && _record?.Take(first, count, TimeSpan.FromMilliseconds(200)) is { } recorded)
        {
            Keep(first, count, recorded.Keysyms, recorded.PerKeycode, rebound);
            return;
        }

        var reply = Xcb.GetKeyboardMappingReply(_connection, Xcb.GetKeyboardMapping(_connection, first, count), null);
        if (reply == null)
        {
            return;
        }

        var perKeycode = reply[1];
        var words = BinaryPrimitives.ReadUInt32LittleEndian(new ReadOnlySpan<byte>(reply + 4, 4));
        Keep(first, count, new ReadOnlySpan<uint>(reply + 32, (int)Math.Min(words, (uint)(count * perKeycode))), perKeycode, rebound);
        NativeMemory.Free(reply);
    }

    private void Keep(byte first, byte count, ReadOnlySpan<uint> syms, int perKeycode, bool rebound)
    {
        for (var i = 0; i < count && first + i < 256; i++)
        {
            var from = i * perKeycode;
            var keysyms = from + perKeycode <= syms.Length ? syms.Slice(from, perKeycode).ToArray() : Array.Empty<uint>();
            _keysyms[first + i] = keysyms;
            _rebound[first + i] |= rebound;
            if (rebound && keysyms.Any(k => k != 0))
            {
                _unpressedBinding[first + i] = keysyms;
            }
        }
    }

    public void Dispose()
    {
        _stop = true;
        _thread.Join(TimeSpan.FromSeconds(1));
        _record?.Dispose();
        Xcb.Disconnect(_connection);
    }

    private readonly record struct Press(byte Keycode, string Text, bool Rebound, long Arrived);
}
