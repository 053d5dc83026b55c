using PhotoReel.Platform.Audio;
using Raylib_cs;

namespace PhotoReel.Desktop;

/// <summary>
/// The sound device through raylib: the main thread refills the stream's free buffers each frame.
/// raylib copies each buffer at once, so its device thread never sees managed memory.
/// </summary>
public sealed unsafe class RaylibAudioOutput : AudioOutput
{
    // 46 ms a buffer: enough slack for a slow frame, little enough that the visuals stay on the beat.
    private const int BufferFrames = 2048;

    private readonly AudioStream _stream;
    private bool _disposed;

    private RaylibAudioOutput(AudioStream stream, int sampleRate, int channels)
        : base(sampleRate, channels)
    {
        _stream = stream;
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

        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady())
        {
            log.Warning("no sound device: the music plays silently, paced by the clock");
            return null;
        }

        Raylib.SetAudioStreamBufferSizeDefault(BufferFrames);
        var stream = Raylib.LoadAudioStream((uint)sampleRate, 32, 2);
        Raylib.PlayAudioStream(stream);
        return new RaylibAudioOutput(stream, sampleRate, 2);
    }

    /// <summary>A sound server's socket or a sound card is there; without either, opening the device only prints errors.</summary>
    private static bool SoundDeviceLikely()
    {
        var runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        var server = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER"))
            || (!string.IsNullOrEmpty(runtime) && (File.Exists(Path.Combine(runtime, "pulse", "native")) || File.Exists(Path.Combine(runtime, "pipewire-0"))));
        var card = Directory.Exists("/dev/snd") && Directory.EnumerateFileSystemEntries("/dev/snd", "pcm*").Any();
        return server || card;
    }

    /// <summary>Both of the stream's buffers can be free after a slow frame; refill them all, or the device starves.</summary>
    public override int MaxBlocksPerFrame => 2;

    /// <summary>
    /// Of the two queued buffers one is playing when the other is refilled, so a sample written waits
    /// one and a half buffers on average, plus the sound server's own period (about 20 ms).
    /// </summary>
    public override double LatencySeconds => (1.5 * BufferFrames / SampleRate) + 0.02;

    public override int FramesWanted(double frameSeconds) =>
        Raylib.IsAudioDeviceReady() && Raylib.IsAudioStreamProcessed(_stream) ? BufferFrames : 0;

    public override void Write(ReadOnlySpan<float> interleaved)
    {
        if (!Raylib.IsAudioDeviceReady())
        {
            return;
        }

        fixed (float* p = interleaved)
        {
            Raylib.UpdateAudioStream(_stream, p, interleaved.Length / Channels);
        }
    }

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
    }
}
