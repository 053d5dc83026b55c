using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using PhotoReel.Platform.Scene;
using PhotoReel.Platform.Ui;
using Raylib_cs;

namespace PhotoReel.Desktop;

/// <summary>
/// Where a frame's CPU goes, layer by layer (the frame profile hook). llvmpipe draws later, on its
/// own threads, so each timed part is bracketed by glFinish and charged the whole process's CPU time
/// spent in it (the rasteriser threads included) as well as the wall time. Finishing so often costs
/// the overlap a normal frame has: the totals are a map of the work, not the frame's normal speed.
/// </summary>
public sealed class LayerProfile : ILayerProfile
{
    private const int ProcessCpuClock = 2;
    private const int ThreadCpuClock = 3;

    private readonly int _maxDepth;
    private readonly Dictionary<string, Totals> _totals = new(StringComparer.Ordinal);
    private readonly List<string> _order = new();
    private readonly Stack<(string Path, Sample Start)> _open = new();
    private readonly Stack<string> _names = new();
    private readonly Stopwatch _watch = Stopwatch.StartNew();

    public LayerProfile(int maxDepth) => _maxDepth = maxDepth;

    /// <summary>Frames the totals are over (counted by <see cref="EndFrame"/>).</summary>
    public int Frames { get; private set; }

    public void Enter(SceneObject obj, int depth)
    {
        ArgumentNullException.ThrowIfNull(obj);
        _names.Push(obj.Name);
        if (depth <= _maxDepth)
        {
            Begin(string.Join('/', _names.Reverse()));
        }
    }

    public void Leave(SceneObject obj, int depth)
    {
        if (depth <= _maxDepth)
        {
            End();
        }

        _names.Pop();
    }

    /// <summary>Starts a timed part of the frame outside the scene's objects (the clear, the readback).</summary>
    public void Begin(string path)
    {
        _open.Push((path, Take()));
    }

    public void End()
    {
        var (path, start) = _open.Pop();
        var end = Take();
        if (!_totals.TryGetValue(path, out var t))
        {
            _totals[path] = t = new Totals();
            _order.Add(path);
        }

        t.Cpu += end.Cpu - start.Cpu;
        t.MainCpu += end.MainCpu - start.MainCpu;
        t.Wall += end.Wall - start.Wall;
        t.Count++;
    }

    public void EndFrame() => Frames++;

    /// <summary>One line per timed part: milliseconds per frame of process CPU, main-thread CPU and wall time.</summary>
    public string Report()
    {
        var sb = new StringBuilder();
        var frames = Math.Max(1, Frames);
        sb.Append(CultureInfo.InvariantCulture, $"profile_frames {Frames}\n");
        sb.Append("profile_columns cpu_ms main_cpu_ms wall_ms (per frame, children included) cpu_ms_each (per time drawn) times_drawn\n");
        foreach (var path in _order)
        {
            var t = _totals[path];
            sb.Append(CultureInfo.InvariantCulture, $"profile {path} {t.Cpu / frames:0.000} {t.MainCpu / frames:0.000} {t.Wall / frames:0.000} {t.Cpu / Math.Max(1, t.Count):0.000} {t.Count}\n");
        }

        return sb.ToString();
    }

    private Sample Take()
    {
        Rlgl.DrawRenderBatchActive();
        glFinish();
        return new Sample(CpuMs(ProcessCpuClock), CpuMs(ThreadCpuClock), _watch.Elapsed.TotalMilliseconds);
    }

    private static double CpuMs(int clock)
    {
        clock_gettime(clock, out var ts);
        return (ts.Seconds * 1000.0) + (ts.Nanoseconds / 1e6);
    }

    private sealed class Totals
    {
        public double Cpu { get; set; }

        public double MainCpu { get; set; }

        public double Wall { get; set; }

        public int Count { get; set; }
    }

    private readonly record struct Sample(double Cpu, double MainCpu, double Wall);

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [DllImport("libc", SetLastError = false)]
    private static extern int clock_gettime(int clock, out TimeSpec time);

    [DllImport("libGL.so.1")]
    private static extern void glFinish();
}
