using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using PhotoReel.Platform.Audio;
using Raylib_cs;

namespace PhotoReel.Desktop;

/// <summary>
/// The sound device through raylib: its device thread pulls from the ring of <see cref="RingFedOutput"/>
/// in a stream callback, so one slow frame (a photo load, a busy machine) does not starve it.
/// </summary>
public sealed unsafe partial class RaylibAudioOutput : RingFedOutput
{
    // Covers a frame as slow as a photo load on a busy machine; a new track or a stop is heard this much later.
    private const double LeadSeconds = 0.3;

    // The sound server's own buffer for the stream. Its default (about 14 ms) runs dry whenever the
    // device thread waits for a core on a busy machine: gaps of 5-10 ms a few times a minute.
    private const int ServerBufferMilliseconds = 50;

    // Pulled samples wait in that buffer and in the sink before they sound. Measured on the
    // PulseAudio null sink: the stream's buffer holds 22-38 ms (38 right after a pull), the sink 0.5-5 ms.
    private const double DeviceLatencySeconds = 0.040;

    private const double StartTimeoutSeconds = 3.0;

    // raylib's stream callback carries no user pointer: the one device's ring, for the device thread.
    private static nint s_deviceRing;

    private readonly AudioStream _stream;
    private readonly Platform.Scene.Log _log;
    private readonly long _openedAt = Stopwatch.GetTimestamp();
    private bool _disposed;

    private RaylibAudioOutput(int sampleRate, Platform.Scene.Log log)
        : base(sampleRate, 2, LeadSeconds, DeviceLatencySeconds)
    {
        _log = log;
        s_deviceRing = Ring.Handle;
        _stream = Raylib.LoadAudioStream((uint)sampleRate, 32, 2);
        Raylib.SetAudioStreamCallback(_stream, &PullFromRing);
        Raylib.PlayAudioStream(_stream);

        // The device takes a while to start pulling; music started before then would begin with a
        // clock that runs ahead of the sound. Wait for its first pull (silence: the ring is empty).
        var waited = Stopwatch.StartNew();
        while (Ring.Drains == 0 && waited.Elapsed.TotalSeconds < StartTimeoutSeconds)
        {
            Thread.Sleep(2);
        }

        if (Ring.Drains == 0)
        {
            log.Warning(FormattableString.Invariant($"sound device: no pull within {StartTimeoutSeconds:0} s of opening; the music clock waits for it"));
        }
    }

    /// <summary>The device output, or null when there is no sound device (the caller falls back to a silent output).</summary>
    public static RaylibAudioOutput? TryOpen(Platform.Scene.Log log, int sampleRate = 44100)
    {
        ArgumentNullException.ThrowIfNull(log);
        if (!SoundDeviceLikely())
        {
            log.Warning("no sound device (no sound server and no sound card): the music plays silently, paced by the clock");
            return null;
        }

        AskServerForBuffer();
        RaylibTraceLog.RouteTo(log);
        AlsaErrors.RouteTo(log);
        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady())
        {
            log.Warning("no sound device: the music plays silently, paced by the clock");
            return null;
        }

        return new RaylibAudioOutput(sampleRate, log);
    }

    /// <summary>
    /// raylib leaves the stream's buffer to the sound server's client library, which reads its size
    /// from the environment; a value the user set wins. Set before the device (and its threads) start.
    /// </summary>
    private static void AskServerForBuffer()
    {
        if (Environment.GetEnvironmentVariable("PULSE_LATENCY_MSEC") is null)
        {
            // The runtime's own environment is a copy: the native library reads the process's.
            _ = SetEnvironmentVariable("PULSE_LATENCY_MSEC", ServerBufferMilliseconds.ToString(System.Globalization.CultureInfo.InvariantCulture), 0);
        }
    }

    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetEnvironmentVariable(string name, string value, int overwrite);

    /// <summary>A sound server's socket or a sound card is there; without either, opening the device only prints errors.</summary>
    private static bool SoundDeviceLikely()
    {
        var runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        var server = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER"))
            || (!string.IsNullOrEmpty(runtime) && (File.Exists(Path.Combine(runtime, "pulse", "native")) || File.Exists(Path.Combine(runtime, "pipewire-0"))));
        var card = Directory.Exists("/dev/snd") && Directory.EnumerateFileSystemEntries("/dev/snd", "pcm*").Any();
        return server || card;
    }

    /// <summary>Runs on raylib's device thread, with its audio lock held: only native memory, no allocation.</summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void PullFromRing(void* buffer, uint frames)
    {
        var ring = Volatile.Read(ref s_deviceRing);
        if (ring == 0)
        {
            new Span<float>(buffer, (int)frames * 2).Clear();
            return;
        }

        NativeSampleRing.Drain(ring, (float*)buffer, (int)frames, Stopwatch.GetTimestamp());
    }

    protected override bool DeviceReady => Raylib.IsAudioDeviceReady();

    protected override void Dispose(bool disposing)
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        if (Raylib.IsAudioDeviceReady())
        {
            Raylib.UnloadAudioStream(_stream);
            Raylib.CloseAudioDevice();
        }

        Volatile.Write(ref s_deviceRing, 0);
        var line = FormattableString.Invariant($"sound device: {UnderrunSummary()} in {Stopwatch.GetElapsedTime(_openedAt).TotalSeconds:0.0} s");
        if (Ring.Underruns > 0)
        {
            _log.Warning(line);
        }
        else
        {
            _log.Write(line);
        }

        base.Dispose(disposing);
    }
}
