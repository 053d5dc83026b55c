using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace PhotoReel.Desktop;

/// <summary>
/// The keysyms of every keymap change as the changing client sent them, taken from the X
/// server's request recording (the RECORD extension, through libXtst). A change is announced
/// with only the keycodes it touched; reading the keymap afterwards gives what the keymap holds
/// by then, which on a busy machine can already be the next binding. The recorded request is the
/// change itself, whenever it arrives. One recording per process.
/// </summary>
internal sealed unsafe partial class KeymapRecord : IDisposable
{
    private const byte ChangeKeyboardMapping = 100;
    private const int FromClient = 1;
    private const nuint AllClients = 3;
    private static KeymapRecord? _current;
    private readonly nint _control;
    private readonly nint _data;
    private readonly nuint _context;
    private readonly Thread _thread;
    private readonly object _gate;
    private readonly List<Change> _changes = new();

    private KeymapRecord(nint control, nint data, nuint context, object gate)
    {
        _control = control;
        _data = data;
        _context = context;
        _gate = gate;
        _thread = new Thread(Run) { IsBackground = true, Name = "keymap record" };
    }

    /// <summary>Starts recording keymap changes; null where the libraries or the extension are missing.</summary>
    /// <param name="gate">Locked while a change is added, and pulsed after.</param>
    public static KeymapRecord? Start(object gate)
    {
        if (_current is not null)
        {
            return null;
        }

        try
        {
            var control = XOpenDisplay(null);
            var data = XOpenDisplay(null);
            if (control == 0 || data == 0 || XRecordQueryVersion(control, out _, out _) == 0)
            {
                Close(control);
                Close(data);
                return null;
            }

            // Without this the server's end would end the program from the recording thread.
            _ = XConnectionLoss.Guard(control);
            _ = XConnectionLoss.Guard(data);
            var range = XRecordAllocRange();
            range[0] = ChangeKeyboardMapping; // the core requests recorded: this one only
            range[1] = ChangeKeyboardMapping;
            var clients = AllClients;
            var context = XRecordCreateContext(control, 0, &clients, 1, &range, 1);
            XFree(range);
            XSync(control, 0);
            if (context == 0)
            {
                Close(control);
                Close(data);
                return null;
            }

            _current = new KeymapRecord(control, data, context, gate);
            _current._thread.Start();
            return _current;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>
    /// The keysyms of the oldest recorded change not yet taken that covers this run of keycodes,
    /// waiting up to <paramref name="wait"/> for its recording (the caller holds the gate).
    /// </summary>
    public (uint[] Keysyms, int PerKeycode)? Take(byte first, byte count, TimeSpan wait)
    {
        var until = DateTime.UtcNow + wait;
        while (true)
        {
            var at = _changes.FindIndex(c => c.First == first && c.Count == count);
            if (at >= 0)
            {
                var change = _changes[at];
                _changes.RemoveAt(at);
                return (change.Keysyms, change.PerKeycode);
            }

            var left = until - DateTime.UtcNow;
            if (left <= TimeSpan.Zero || !Monitor.Wait(_gate, left))
            {
                return null;
            }
        }
    }

    private void Run()
    {
        XRecordEnableContext(_data, _context, &OnRecorded, 0); // returns once the recording is disabled
        Close(_data);
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnRecorded(nint closure, InterceptData* data)
    {
        var self = _current;
        if (self is not null && data->Category == FromClient && data->Data != null && data->Length * 4 >= 8 && data->Data[0] == ChangeKeyboardMapping)
        {
            var request = new ReadOnlySpan<byte>(data->Data, (int)(data->Length * 4));
            var (count, first, per) = (request[1], request[4], request[5]);
            var keysyms = new uint[Math.Min(count * per, (request.Length - 8) / 4)];
            for (var i = 0; i < keysyms.Length; i++)
            {
                keysyms[i] = data->ClientSwapped != 0 ? BinaryPrimitives.ReadUInt32BigEndian(request[(8 + (4 * i))..]) : BinaryPrimitives.ReadUInt32LittleEndian(request[(8 + (4 * i))..]);
            }

            lock (self._gate)
            {
                self._changes.Add(new Change(first, count, per, keysyms));
                if (self._changes.Count > 256)
                {
                    self._changes.RemoveAt(0); // changes nobody announced (a refused request)
                }

                Monitor.PulseAll(self._gate);
            }
        }

        XRecordFreeData(data);
    }

    public void Dispose()
    {
        XRecordDisableContext(_control, _context);
        XSync(_control, 0);
        _thread.Join(TimeSpan.FromSeconds(1));
        XRecordFreeContext(_control, _context);
        Close(_control);
        _current = null;
    }

    private static void Close(nint display)
    {
        if (display != 0)
        {
            XCloseDisplay(display);
        }
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XOpenDisplay(string? name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);

    [LibraryImport("libX11.so.6")]
    private static partial int XSync(nint display, int discard);

    [LibraryImport("libX11.so.6")]
    private static partial int XFree(void* data);

    [LibraryImport("libXtst.so.6")]
    private static partial int XRecordQueryVersion(nint display, out int major, out int minor);

    /// <summary>A zeroed range; its first two bytes are the first and last core request recorded.</summary>
    [LibraryImport("libXtst.so.6")]
    private static partial byte* XRecordAllocRange();

    [LibraryImport("libXtst.so.6")]
    private static partial nuint XRecordCreateContext(nint display, int datumFlags, nuint* clients, int clientCount, byte** ranges, int rangeCount);

    [LibraryImport("libXtst.so.6")]
    private static partial int XRecordEnableContext(nint display, nuint context, delegate* unmanaged[Cdecl]<nint, InterceptData*, void> callback, nint closure);

    [LibraryImport("libXtst.so.6")]
    private static partial int XRecordDisableContext(nint display, nuint context);

    [LibraryImport("libXtst.so.6")]
    private static partial int XRecordFreeContext(nint display, nuint context);

    [LibraryImport("libXtst.so.6")]
    private static partial void XRecordFreeData(InterceptData* data);

    [StructLayout(LayoutKind.Sequential)]
    private struct InterceptData
    {
        public nuint IdBase;
        public nuint ServerTime;
        public nuint ClientSequence;
        public int Category;
        public int ClientSwapped;
        public byte* Data;
        public nuint Length; // in 4-byte units
    }

    private readonly record struct Change(byte First, byte Count, int PerKeycode, uint[] Keysyms);
}
