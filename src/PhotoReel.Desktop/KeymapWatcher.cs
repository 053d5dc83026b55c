using System.Buffers.Binary;
using System.Runtime.InteropServices;

namespace PhotoReel.Desktop;

/// <summary>
/// Turns a key press into text by the keymap as it was when the key went down. On-screen
/// keyboards, emoji pickers and <c>xdotool type</c> type a character the keymap lacks by binding
/// it to a spare keycode, pressing that and binding the keycode back; the window's own lookup
/// happens a frame later, when the binding is gone or already holds the next character. So this
/// watcher keeps a connection of its own on a thread of its own: it reads every change of the
/// keymap the moment it is announced, and it hears the window's key presses in the same stream,
/// so each press is read with the keysyms its keycode had then. The window asks it about each
/// press it reports, in order; for a keycode whose binding changed while the program ran the
/// watcher's text stands instead of the window's.
/// </summary>
internal sealed unsafe class KeymapWatcher : IDisposable
{
    private const int MaxQueued = 64;
    private readonly nint _connection;
    private readonly Func<uint, uint>? _table;
    private readonly object _gate = new();
    private readonly uint[][] _keysyms = new uint[256][];
    private readonly bool[] _rebound = new bool[256];
    private readonly Queue<Press>[] _presses = new Queue<Press>[256];
    private readonly Thread _thread;
    private volatile bool _stop;

    private KeymapWatcher(nint connection, Func<uint, uint>? table)
    {
        _connection = connection;
        _table = table;
        for (var i = 0; i < 256; i++)
        {
            _keysyms[i] = Array.Empty<uint>();
            _presses[i] = new Queue<Press>();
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
    /// The text of the window's next key press of this keycode when the watcher's reading stands
    /// instead of the window's (the keycode's binding changed during the run); null when the
    /// window's own text is right. Empty when the press types nothing.
    /// </summary>
    public string? TextOfPress(int keycode)
    {
        if (keycode is <= 0 or > 255)
        {
            return null;
        }

        lock (_gate)
        {
            var queue = _presses[keycode];
            if (queue.Count == 0)
            {
                // Not read yet: a round trip puts every event sent before it into the stream.
                var reply = Xcb.GetInputFocusReply(_connection, Xcb.GetInputFocus(_connection), null);
                NativeMemory.Free(reply);
                Drain();
            }

            if (!queue.TryDequeue(out var press))
            {
                return _rebound[keycode] ? string.Empty : null;
            }

            // Presses in the same millisecond reach the window as one when an input method is in
            // the way: their text goes together (and a later report of the second finds none).
            var text = press.Text;
            while (queue.TryPeek(out var next) && next.Time == press.Time)
            {
                text += queue.Dequeue().Text;
            }

            return press.Rebound ? text : null;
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
                    OnPress(e[1], BinaryPrimitives.ReadUInt32LittleEndian(new ReadOnlySpan<byte>(e + 4, 4)), BinaryPrimitives.ReadUInt16LittleEndian(new ReadOnlySpan<byte>(e + 28, 2)));
                    break;
            }

            NativeMemory.Free(e);
        }
    }

    private void OnPress(byte keycode, uint time, int state)
    {
        var queue = _presses[keycode];
        if (queue.Count >= MaxQueued)
        {
            queue.Dequeue(); // presses the window never reported (it did not have the focus then)
        }

        queue.Enqueue(new Press(time, KeysymText.Of(_keysyms[keycode], state, _table), _rebound[keycode]));
    }

    /// <summary>Reads the keysyms of a run of keycodes from the server, at once.</summary>
    private void Read(byte first, byte count, bool rebound)
    {
        if (count == 0)
        {
            return;
        }

        var reply = Xcb.GetKeyboardMappingReply(_connection, Xcb.GetKeyboardMapping(_connection, first, count), null);
        if (reply == null)
        {
            return;
        }

        var perKeycode = reply[1];
        var words = BinaryPrimitives.ReadUInt32LittleEndian(new ReadOnlySpan<byte>(reply + 4, 4));
        var syms = new ReadOnlySpan<uint>(reply + 32, (int)Math.Min(words, (uint)(count * perKeycode)));
        for (var i = 0; i < count && first + i < 256; i++)
        {
            var from = i * perKeycode;
            _keysyms[first + i] = from + perKeycode <= syms.Length ? syms.Slice(from, perKeycode).ToArray() : Array.Empty<uint>();
            _rebound[first + i] |= rebound;
        }

        NativeMemory.Free(reply);
    }

    public void Dispose()
    {
        _stop = true;
        _thread.Join(TimeSpan.FromSeconds(1));
        Xcb.Disconnect(_connection);
    }

    private readonly record struct Press(uint Time, string Text, bool Rebound);
}
