/*
 * Times the encoding of synthetic frames to MP4, through Mp4Recorder with several option sets and
 * through a bare ffmpeg process fed over a pipe. After the arguments are read and a short warm-up
 * has run, the chosen variants take turns, and a table shows the median of each. A variant is a
 * function that returns elapsed seconds. Record and BarePipe read frames, scene and folder from
 * the enclosing scope, so these must be set first. Runs reuse fixed output names in one folder and
 * must not overlap.
 */
using System.Diagnostics;
using System.Globalization;
using System.IO.Pipes;
using System.Runtime.InteropServices;
using PhotoReel.Platform.Recording;
using PhotoReel.Platform.Scene;

// Encodes N synthetic 720x1280 frames with audio as fast as the recorder takes them, in several
// configurations, and reports each as frames/s and as a ratio to the default in the same run.
var frames = 2520;
var repeat = 1;
var only = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
// Each option takes the argument after it, so ++i steps past the value. Arguments that match no
// option are passed over.
for (var i = 0; i < args.Length; i++)
{
    if (args[i] == "--frames")
    {
        frames = int.Parse(args[++i], CultureInfo.InvariantCulture);
    }
    else if (args[i] == "--repeat")
    {
        repeat = int.Parse(args[++i], CultureInfo.InvariantCulture);
    }
    else if (args[i] == "--only")
    {
        only.UnionWith(args[++i].Split(','));
    }
}

const int Width = 720;
const int Height = 1280;
const int Fps = 60;
// 48000 / 60 divides evenly into 800 samples per channel and frame. With a pair that does not, the
// integer division in Record would drop samples.
const int Rate = 48000;
const int Bitrate = 8_000_000;
var scene = new SyntheticScene(Width, Height);
// The random suffix keeps the folders of simultaneous benchmark processes apart.
var folder = Path.Combine(Path.GetTempPath(), "photoreel-bench-encode-" + Guid.NewGuid().ToString("N")[..8]);
Directory.CreateDirectory(folder);

// The lambdas run later and read frames at that moment. The order matters too, since the first
// selected entry is the reference for the last column.
var variants = new List<(string Name, Func<double> Run)>
{
    ("recorder default (separate AAC encoder, 1 MiB pipe)", () => Record(new Mp4RecorderOptions())),
    ("recorder, 64 KiB pipe", () => Record(new Mp4RecorderOptions { PipeBufferBytes = 0 })),
    ("recorder, lookahead-threads=2", () => Record(new Mp4RecorderOptions { LookaheadThreads = 2 })),
    ("bare ffmpeg pipe, video only, one input", () => BarePipe(dummyInput: false)),
    ("bare ffmpeg pipe, video only, empty 2nd input", () => BarePipe(dummyInput: true)),
};

Console.WriteLine($"{frames} frames of {Width}x{Height} at {Fps} fps ({frames / (double)Fps:0.0} s), x264 superfast, {Bitrate / 1000} kb/s, {Environment.ProcessorCount} cores visible, median of {repeat}");

// Warm-up: JIT, page faults and ffmpeg's first start stay out of the figures.
var measured = frames;
// Record sees this captured variable, so the warm-up encodes one second of video; the full count
// is put back right after it.
frames = 60;
Record(new Mp4RecorderOptions());
frames = measured;

// Round-robin, so that load from elsewhere on the machine spreads over all configurations alike.
var selected = variants.Where(v => only.Count == 0 || only.Any(o => v.Name.Contains(o, StringComparison.OrdinalIgnoreCase))).ToList();
// times[v] belongs to selected[v]; the loops below walk both lists by the same index.
var times = selected.Select(_ => new List<double>()).ToList();
for (var r = 0; r < repeat; r++)
{
    for (var v = 0; v < selected.Count; v++)
    {
        times[v].Add(selected[v].Run());
    }
}

Console.WriteLine($"{"configuration",-52} {"seconds",8} {"range",13} {"frames/s",9} {"x real time",12} {"vs first",9}");
double? baseline = null;
for (var v = 0; v < selected.Count; v++)
{
    var sorted = times[v].Order().ToList();
    // With an even number of runs this picks the upper of the two middle values, such as the third
    // smallest of four.
    var seconds = sorted[sorted.Count / 2];
    // The first printed row sets the reference, so with --only it is the first match in the list.
    // If that row took 10 s, one that took 8 s shows 1.25; above 1 means faster.
    baseline ??= seconds;
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"{selected[v].Name,-52} {seconds,8:0.00} {$"{sorted[0]:0.0}-{sorted[^1]:0.0}",13} {frames / seconds,9:0.0} {frames / (double)Fps / seconds,12:0.00} {baseline.Value / seconds,9:0.00}"));
}

Directory.Delete(folder, recursive: true);
return 0;

// Returns the seconds from just before the recorder is built until it reports the end, so
// start-up, drawing and finishing all count. A reported failure becomes an exception and gives no
// time.
double Record(Mp4RecorderOptions options)
{
    var output = Path.Combine(folder, "bench.mp4");
    var sink = new CaptureLogSink();
    using var log = new Log(sink);
    using var done = new ManualResetEventSlim();
    string? failure = null;
    var clock = Stopwatch.StartNew();
    using var recorder = new Mp4Recorder(Width, Height, Fps, Rate, 2, _ => done.Set(), Bitrate, 2, output, log, options);
    // Both the completion callback and a failure set the event, so the wait below ends either way.
    // The reason is stored before the event is set, so the waiting thread sees it.
    recorder.Failed += reason =>
    {
        failure = reason;
        done.Set();
    };
    var pixels = new byte[Width * Height * 4];
    var audio = new float[Rate / Fps * 2];
    for (var i = 0; i < frames; i++)
    {
        scene.Draw(i, pixels);
        // Timestamps are in nanoseconds and computed from i afresh, so rounding does not add up:
        // frame 1 is 16,666,667 and frame 60 exactly 1,000,000,000.
        recorder.CommitFrame(pixels, (long)Math.Round(i * 1e9 / Fps));
        SyntheticScene.Tone(i, audio, Rate / Fps);
        recorder.CommitSamples(audio, 2, (long)Math.Round(i * 1e9 / Fps));
    }

    // Splits the total: up to here frames were being handed over, and the rest is spent finishing
    // the file.
    var fed = clock.Elapsed.TotalSeconds;
    recorder.Finish();
    done.Wait();
    var total = clock.Elapsed.TotalSeconds;
    log.Flush();
    if (failure is not null)
    {
        throw new InvalidOperationException("recording failed: " + failure);
    }

    // Written to stderr so that stdout holds only the heading and the table.
    Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"    frames fed in {fed:0.00} s, Finish to file {total - fed:0.00} s, {new FileInfo(output).Length / 1e6:0.0} MB"));
    File.Delete(output);
    return total;
}

// Returns the seconds from starting ffmpeg until it exits, drawing included. With dummyInput,
// ffmpeg also opens an audio input that holds no data, which shows what a second input costs by
// itself.
double BarePipe(bool dummyInput)
{
    // ffmpeg fed straight from this thread with the recorder's x264 settings: no copy, queue or audio.
    var output = Path.Combine(folder, "bare.mp4");
    // Raw frames carry no header, so their format, size and rate must be stated, and before the -i
    // they apply to.
    var args = new List<string>
    {
        "-hide_banner", "-nostdin", "-nostats", "-loglevel", "error", "-y", "-probesize", "32", "-analyzeduration", "0",
        "-f", "rawvideo", "-pix_fmt", "rgba", "-video_size", $"{Width}x{Height}", "-framerate", $"{Fps}", "-i", "pipe:0",
    };
    if (dummyInput)
    {
        args.AddRange(["-f", "f32le", "-ar", "8000", "-ac", "1", "-i", "/dev/null"]);
    }

    // The map takes video from the first input alone, so the empty second one never reaches the
    // output. Key frames are at most 120 frames, or two seconds, apart.
    args.AddRange(["-map", "0:v:0", "-c:v", "libx264", "-preset", "superfast", "-pix_fmt", "yuv420p", "-b:v", $"{Bitrate}", "-g", $"{2 * Fps}"]);
    if (Environment.ProcessorCount > 8)
    {
        args.AddRange(["-x264-params", "lookahead-threads=2"]);
    }

    args.AddRange(["-movflags", "+faststart", "-f", "mp4", output]);
    var info = new ProcessStartInfo("ffmpeg") { RedirectStandardInput = true, UseShellExecute = false };
    foreach (var arg in args)
    {
        info.ArgumentList.Add(arg);
    }

    var clock = Stopwatch.StartNew();
    using var process = Process.Start(info)!;
    var input = (PipeStream)process.StandardInput.BaseStream;
    // The cast above gives access to the pipe's handle for this call. The result is discarded, so
    // the run goes on whatever it returns.
    _ = Native.Fcntl((int)input.SafePipeHandle.DangerousGetHandle(), 1031, 1 << 20);
    var pixels = new byte[Width * Height * 4];
    for (var i = 0; i < frames; i++)
    {
        scene.Draw(i, pixels);
        input.Write(pixels);
    }

    // Closing the pipe tells ffmpeg that the input has ended; without it ffmpeg would keep waiting
    // for frames and WaitForExit would not return.
    input.Close();
    process.WaitForExit();
    var total = clock.Elapsed.TotalSeconds;
    File.Delete(output);
    return total;
}

/// <summary>
/// Photo-like content panning slowly (as a slideshow does): smooth gradients, soft blobs and fine
/// noise, so that x264 has real work. Drawing a frame is a crop copy, well under a millisecond.
/// </summary>
internal sealed class SyntheticScene
{
    private readonly int _width;
    private readonly int _height;
    private readonly int _textureWidth;
    /// <summary>
    /// RGBA pixels, twice the frame's width and height, so a frame-sized window can move about
    /// inside.
    /// </summary>
    private readonly byte[] _texture;

    public SyntheticScene(int width, int height)
    {
        _width = width;
        _height = height;
        _textureWidth = width * 2;
        var textureHeight = height * 2;
        _texture = new byte[_textureWidth * textureHeight * 4];
        // The fixed seed gives the same texture in each process, which keeps separate runs
        // comparable.
        var random = new Random(42);
        var blobs = Enumerable.Range(0, 40).Select(_ => (X: random.Next(_textureWidth), Y: random.Next(textureHeight), R: 40 + random.Next(200), C: random.Next(3))).ToArray();
        for (var y = 0; y < textureHeight; y++)
        {
            for (var x = 0; x < _textureWidth; x++)
            {
                double r = 80 + (100.0 * x / _textureWidth), g = 60 + (120.0 * y / textureHeight), b = 120;
                foreach (var blob in blobs)
                {
                    var d2 = ((x - blob.X) * (x - blob.X)) + ((y - blob.Y) * (y - blob.Y));
                    // A Gaussian falloff: a blob adds 90 to its channel at the centre and about 55
                    // at distance R. Overlapping blobs can pass 255, hence the clamp below.
                    var w = Math.Exp(-d2 / (2.0 * blob.R * blob.R)) * 90;
                    if (blob.C == 0) { r += w; } else if (blob.C == 1) { g += w; } else { b += w; }
                }

                var noise = random.Next(-12, 13);
                var i = ((y * _textureWidth) + x) * 4;
                _texture[i] = (byte)Math.Clamp(r + noise, 0, 255);
                _texture[i + 1] = (byte)Math.Clamp(g + noise, 0, 255);
                _texture[i + 2] = (byte)Math.Clamp(b + noise, 0, 255);
                _texture[i + 3] = 255;
            }
        }
    }

    public void Draw(int frame, byte[] target)
    {
        // Pan along a slow ellipse so motion never jumps.
        var t = frame / 60.0;
        // The factor 0.9 keeps the window inside the texture. For 720x1280, ox stays within 36 to
        // 684 and oy within 64 to 1216, so the far edges reach at most 1404 of 1440 and 2496 of
        // 2560.
        var ox = (int)((_width / 2.0) + (_width / 2.0 * 0.9 * Math.Sin(t * 0.35)));
        var oy = (int)((_height / 2.0) + (_height / 2.0 * 0.9 * Math.Cos(t * 0.27)));
        var stride = _width * 4;
        for (var y = 0; y < _height; y++)
        {
            _texture.AsSpan((((oy + y) * _textureWidth) + ox) * 4, stride).CopyTo(target.AsSpan(y * stride, stride));
        }
    }

    /// <summary>
    /// Fills count interleaved stereo pairs, so the array needs 2 * count elements. Time is counted
    /// from frame 0, so the waves run on across frame borders without a click. The two amplitudes
    /// add up to at most 0.5.
    /// </summary>
    public static void Tone(int frame, float[] stereo, int count)
    {
        for (var n = 0; n < count; n++)
        {
            var s = (double)((frame * count) + n) / 48000;
            var v = (float)((0.3 * Math.Sin(2 * Math.PI * 220 * s)) + (0.2 * Math.Sin(2 * Math.PI * 330 * s)));
            stereo[2 * n] = v;
            stereo[(2 * n) + 1] = v;
        }
    }
}

internal static partial class Native
{
    [LibraryImport("libc", EntryPoint = "fcntl", SetLastError = true)]
    public static partial int Fcntl(int fd, int command, int argument);
}
