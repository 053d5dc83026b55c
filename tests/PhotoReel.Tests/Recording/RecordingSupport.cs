/*
 * Shared helpers for the recording tests. RecorderRun builds an Mp4Recorder with a capturing log
 * and turns its callbacks into tasks a test can wait on, while TempFolder and TmpfsMount supply
 * places to write to. Media makes the input, frames and tones with known content, and reads the
 * finished file back through ffprobe and ffmpeg, so a test can compare what went in with what came
 * out. The usual path is to commit Media's frames and samples, call Finish on the recorder, wait
 * for the outcome, then probe or decode the file.
 */
using System.Diagnostics;
using PhotoReel.Platform.Recording;
using PhotoReel.Platform.Scene;
using PhotoReel.Tests.Support;
using Xunit;

namespace PhotoReel.Tests.Recording;

/// <summary>A recorder under test with its callbacks turned into tasks.</summary>
internal sealed class RecorderRun : IDisposable
{
    /// <summary>
    /// Continuations run asynchronously so that test code waiting on the task does not execute
    /// inside the recorder's callback.
    /// </summary>
    private readonly TaskCompletionSource<(string Path, int Thread)> _completed = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly TaskCompletionSource<string> _failed = new(TaskCreationOptions.RunContinuationsAsynchronously);
    /// <summary>
    /// Counts every raise of Failed, whereas the task keeps only the first reason; a test can thus
    /// tell one failure from several.
    /// </summary>
    private int _failures;

    /// <summary>
    /// The default size equals Media.Width by Media.Height, and the fixed rate of 60 matches
    /// Media.FrameNs. Another size needs frames that Media does not make.
    /// </summary>
    public RecorderRun(string outputPath, int width = 160, int height = 284, int sampleRate = 48000, int channels = 2,
        Mp4RecorderOptions? options = null, int bitrate = 1_000_000)
    {
        Sink = new CaptureLogSink();
        Log = new Log(Sink);
        Recorder = new Mp4Recorder(width, height, 60, sampleRate, channels,
            path => _completed.TrySetResult((path, Environment.CurrentManagedThreadId)),
            bitrate, 1, outputPath, Log, options);
        Recorder.Failed += reason =>
        {
            Interlocked.Increment(ref _failures);
            _failed.TrySetResult(reason);
        };
    }

    public CaptureLogSink Sink { get; }

    public Log Log { get; }

    public Mp4Recorder Recorder { get; }

    /// <summary>
    /// The event may be raised on another thread, so the read is volatile to match the interlocked
    /// increment.
    /// </summary>
    public int FailureCount => Volatile.Read(ref _failures);

    public Task<(string Path, int Thread)> Completed => _completed.Task;

    public Task<string> FailedTask => _failed.Task;

    /// <summary>Waits for the outcome; throws with the failure reason when the recording failed instead.</summary>
    public (string Path, int Thread) WaitCompleted()
    {
        // Waits for either outcome, so a failed recording is reported at once and not after the
        // full timeout.
        var done = Task.WhenAny(Completed, FailedTask).Wait(Patience.Seconds(60));
        Assert.True(done, "recorder neither completed nor failed");
        // The message is built even when the assertion holds, so Result is read only once the task
        // is done; otherwise it would block here.
        Assert.False(FailedTask.IsCompleted, "recording failed: " + (FailedTask.IsCompleted ? FailedTask.Result : string.Empty));
        return Completed.Result;
    }

    /// <summary>
    /// Returns the first failure reason; a recording that completed fails the test, even if it also
    /// reported a failure.
    /// </summary>
    public string WaitFailed()
    {
        var done = Task.WhenAny(Completed, FailedTask).Wait(Patience.Seconds(60));
        Assert.True(done, "recorder neither completed nor failed");
        Assert.False(Completed.IsCompleted, "recording completed although it should have failed");
        return FailedTask.Result;
    }

    public IReadOnlyList<string> LogLines()
    {
        // Flushed first, so that lines still queued in the log reach the sink before it is read.
        Log.Flush();
        return Sink.Lines;
    }

    public void Dispose()
    {
        // The recorder writes to the log, so it goes first.
        Recorder.Dispose();
        Log.Dispose();
    }
}

/// <summary>A fresh folder under the temp path, removed afterwards.</summary>
internal sealed class TempFolder : IDisposable
{
    public TempFolder()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "photoreel-rec-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    /// <summary>
    /// The members Path and File hide the System.IO types of those names inside this class, hence
    /// the full names throughout.
    /// </summary>
    public string File(string name) => System.IO.Path.Combine(Path, name);

    /// <summary>An executable shell script in the folder, standing in for a tool.</summary>
    public string Script(string name, string body)
    {
        var path = File(name);
        // WriteAllText puts no byte order mark in front, so "#!" stays the very first bytes, as
        // the kernel requires. A new file is not executable, which the mode set below changes.
        System.IO.File.WriteAllText(path, body);
        if (!OperatingSystem.IsWindows())
        {
            System.IO.File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }

        return path;
    }

    /// <summary>Everything in the folder, hidden files included.</summary>
    public string[] Entries() => Directory.Exists(Path)
        ? Directory.GetFileSystemEntries(Path).Select(entry => System.IO.Path.GetFileName(entry)).ToArray()
        : [];

    public void Dispose()
    {
        // A folder already gone or still in use raises an IOException, which must not fail a test
        // that has passed. Other exceptions still surface.
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

internal static class Media
{
    public const int Width = 160;
    public const int Height = 284;
    public const int BarWidth = 16;

    /// <summary>
    /// Frame 1 becomes 16,666,667 ns. Fractions are allowed, so 4.3 stands for a frame that comes a
    /// little late.
    /// </summary>
    public static long FrameNs(double frame) => (long)Math.Round(frame * 1e9 / 60);

    /// <summary>
    /// Wraps at 144, so the whole bar stays inside the picture: index 71 gives 142 and index 72
    /// starts again at 0.
    /// </summary>
    public static int BarX(int index) => (index * 2) % (Width - BarWidth);

    /// <summary>Dark blue picture, red band on top, a white bar moving right by 2 px a frame.</summary>
    public static byte[] BarFrame(int index, bool bottomUp = false)
    {
        var pixels = new byte[Width * Height * 4];
        var barX = BarX(index);
        for (var y = 0; y < Height; y++)
        {
            // Only the storage row is flipped; the colours below are still chosen by the y of the
            // upright picture.
            var row = bottomUp ? Height - 1 - y : y;
            // The bar is tested first, so it also crosses the red band, which covers the top 71
            // rows.
            for (var x = 0; x < Width; x++)
            {
                (byte r, byte g, byte b) = x >= barX && x < barX + BarWidth ? ((byte)255, (byte)255, (byte)255)
                    : y < Height / 4 ? ((byte)220, (byte)0, (byte)0)
                    : ((byte)0, (byte)0, (byte)160);
                var i = ((row * Width) + x) * 4;
                pixels[i] = r;
                pixels[i + 1] = g;
                pixels[i + 2] = b;
                pixels[i + 3] = 255;
            }
        }

        return pixels;
    }

    public static byte[] SolidFrame((byte R, byte G, byte B) colour)
    {
        var pixels = new byte[Width * Height * 4];
        for (var i = 0; i < pixels.Length; i += 4)
        {
            pixels[i] = colour.R;
            pixels[i + 1] = colour.G;
            pixels[i + 2] = colour.B;
            pixels[i + 3] = 255;
        }

        return pixels;
    }

    /// <summary>A sine at 440 Hz, amplitude 0.5, continuing in phase from <paramref name="startSample"/>.</summary>
    public static float[] Tone(int rate, int channels, long startSample, int frames)
    {
        var samples = new float[frames * channels];
        for (var f = 0; f < frames; f++)
        {
            // The phase comes from the position in the whole stream, so blocks made separately
            // join without a click. The RMS of this tone is 0.5/√2, about 0.354, which is what
            // level checks should expect.
            var value = (float)(0.5 * Math.Sin(2 * Math.PI * 440 * (startSample + f) / rate));
            for (var c = 0; c < channels; c++)
            {
                samples[(f * channels) + c] = value;
            }
        }

        return samples;
    }

    public static Mp4Check Probe(string path)
    {
        var (code, json, error) = Run("ffprobe", ["-v", "error", "-print_format", "json", "-show_streams", path]);
        Assert.True(code == 0, error);
        return Mp4Check.Parse(json);
    }

    /// <summary>Every frame decoded to RGBA.</summary>
    public static byte[][] DecodeFrames(string path)
    {
        // Raw video has no headers, so the output is cut every 181,760 bytes (160 × 284 × 4). This
        // works only for files of Media's size, and an incomplete last frame would be dropped.
        var bytes = RunBinary("ffmpeg", ["-v", "error", "-i", path, "-f", "rawvideo", "-pix_fmt", "rgba", "pipe:1"]);
        var size = Width * Height * 4;
        return Enumerable.Range(0, bytes.Length / size).Select(i => bytes.AsSpan(i * size, size).ToArray()).ToArray();
    }

    public static float[] DecodeAudio(string path, int rate, int channels)
    {
        // ffmpeg converts to the rate and channel count asked for, so check the file's own values
        // with Probe. The output is interleaved 32-bit floats, copied bytewise into the array.
        var bytes = RunBinary("ffmpeg", ["-v", "error", "-i", path, "-map", "0:a:0", "-f", "f32le", "-ar", rate.ToString(), "-ac", channels.ToString(), "pipe:1"]);
        var samples = new float[bytes.Length / 4];
        Buffer.BlockCopy(bytes, 0, samples, 0, samples.Length * 4);
        return samples;
    }

    public static (byte R, byte G, byte B) Pixel(byte[] frame, int x, int y)
    {
        var i = ((y * Width) + x) * 4;
        return (frame[i], frame[i + 1], frame[i + 2]);
    }

    /// <summary>
    /// Lossy encoding shifts colours a little, so each channel may differ by up to the tolerance,
    /// inclusive.
    /// </summary>
    public static bool Near((byte R, byte G, byte B) a, (byte R, byte G, byte B) b, int tolerance = 24) =>
        Math.Abs(a.R - b.R) <= tolerance && Math.Abs(a.G - b.G) <= tolerance && Math.Abs(a.B - b.B) <= tolerance;

    /// <summary>RMS of one channel between two times.</summary>
    public static double Rms(float[] interleaved, int channels, int channel, int rate, double from, double to)
    {
        var first = (int)(from * rate);
        // Both ends count: 0.5 to 1.0 s at 48 kHz covers frames 24,000 to 48,000. A range past the
        // end of the audio is shortened, and one wholly beyond it sums nothing and gives 0, with
        // the divisor held at 1 or more.
        var last = Math.Min((int)(to * rate), (interleaved.Length / channels) - 1);
        double sum = 0;
        for (var f = first; f <= last; f++)
        {
            var v = interleaved[(f * channels) + channel];
            sum += v * v;
        }

        return Math.Sqrt(sum / Math.Max(1, last - first + 1));
    }

    private static (int Code, string Output, string Error) Run(string exe, string[] args)
    {
        using var process = Process.Start(Info(exe, args))!;
        // Both streams are read while the process runs; left unread, a full pipe would block it
        // and WaitForExit would never return.
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        process.WaitForExit();
        return (process.ExitCode, output.Result, error.Result);
    }

    private static byte[] RunBinary(string exe, string[] args)
    {
        using var process = Process.Start(Info(exe, args))!;
        var error = process.StandardError.ReadToEndAsync();
        using var memory = new MemoryStream();
        // Copies from the base stream because the reader would decode the bytes as text and spoil
        // them. Errors are drained at the same time for the same reason as in Run.
        process.StandardOutput.BaseStream.CopyTo(memory);
        process.WaitForExit();
        Assert.True(process.ExitCode == 0, error.Result);
        return memory.ToArray();
    }

    private static ProcessStartInfo Info(string exe, string[] args)
    {
        var info = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var arg in args)
        {
            // Passed one by one, so paths with spaces need no quoting.
            info.ArgumentList.Add(arg);
        }

        return info;
    }
}

/// <summary>A tiny tmpfs mounted for a test (root only).</summary>
internal sealed class TmpfsMount : IDisposable
{
    public TmpfsMount(string options)
    {
        Folder = new TempFolder();
        var (code, error) = Exec("mount", "-t", "tmpfs", "-o", options, "tmpfs", Folder.Path);
        Assert.True(code == 0, "mount failed: " + error);
    }

    /// <summary>
    /// RootFactAttribute reads this to skip tests where the mount could not work.
    /// </summary>
    public static bool Available => Environment.IsPrivilegedProcess && System.IO.File.Exists("/bin/mount");

    public TempFolder Folder { get; }

    public string Path => Folder.Path;

    public void Dispose()
    {
        // Unmounted before the folder is deleted, since a mount point cannot be removed. The lazy
        // option detaches it even while a file in it is still open.
        Exec("umount", "-l", Folder.Path);
        Folder.Dispose();
    }

    private static (int Code, string Error) Exec(string exe, params string[] args)
    {
        var info = new ProcessStartInfo(exe) { RedirectStandardError = true, UseShellExecute = false };
        foreach (var arg in args)
        {
            info.ArgumentList.Add(arg);
        }

        using var process = Process.Start(info)!;
        // Only the error stream is redirected, so reading it to the end before waiting cannot
        // deadlock.
        var error = process.StandardError.ReadToEnd();
        process.WaitForExit();
        return (process.ExitCode, error);
    }
}
