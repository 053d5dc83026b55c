using System.Diagnostics;
using System.Globalization;

namespace PhotoReel.Launcher;

/// <summary>
/// Frame times of a run, for the benchmarks (the frame stats hook): frames per second over
/// the run and the median, 99th percentile and longest of the frame's work, written at the end.
/// </summary>
public sealed class FrameStats
{
    private readonly string _path;
    private readonly List<double> _work = new();
    private readonly List<double> _intervals = new();
    private readonly Stopwatch _watch = Stopwatch.StartNew();
    private double _frameStart;
    private double _lastStart = double.NaN;

    public FrameStats(string path) => _path = path;

    public void BeginFrame()
    {
        _frameStart = _watch.Elapsed.TotalMilliseconds;
        if (!double.IsNaN(_lastStart))
        {
            _intervals.Add(_frameStart - _lastStart);
        }

        _lastStart = _frameStart;
    }

    private long _peakCommitted;
    private double _musicStartWall = double.NaN;
    private double _musicStartTime;
    private double _musicLastWall;
    private double _musicLastTime;

    /// <summary>Follows the music source: how far its time moved against the wall clock while it played.</summary>
    public void NoteMusic(bool playing, double time)
    {
        if (!playing)
        {
            return;
        }

        var wall = _watch.Elapsed.TotalSeconds;
        if (double.IsNaN(_musicStartWall))
        {
            (_musicStartWall, _musicStartTime) = (wall, time);
        }

        (_musicLastWall, _musicLastTime) = (wall, time);
    }

    public void EndFrame()
    {
        _work.Add(_watch.Elapsed.TotalMilliseconds - _frameStart);
        if (_work.Count % 30 == 0)
        {
            _peakCommitted = Math.Max(_peakCommitted, GC.GetGCMemoryInfo().TotalCommittedBytes);
        }
    }

    private readonly Dictionary<string, List<double>> _stages = new();

    /// <summary>Times one stage of the frame (render, present) for the report.</summary>
    public void Time(string stage, Action action)
    {
        var t0 = _watch.Elapsed.TotalMilliseconds;
        action();
        if (!_stages.TryGetValue(stage, out var list))
        {
            _stages[stage] = list = new List<double>();
        }

        list.Add(_watch.Elapsed.TotalMilliseconds - t0);
    }

    /// <summary>More lines for the report (the layer profile), asked for when it is written.</summary>
    public Func<string>? Appendix { get; set; }

    public void Save()
    {
        // The first second warms up (JIT, shader compiles, uploads): left out.
        var skip = Math.Min(_work.Count / 4, 60);
        var work = _work.Skip(skip).OrderBy(x => x).ToList();
        var intervals = _intervals.Skip(skip).OrderBy(x => x).ToList();
        if (work.Count == 0 || intervals.Count == 0)
        {
            return;
        }

        var fps = 1000.0 / intervals.Average();
        var gc = GC.GetGCMemoryInfo();
        var text = string.Create(CultureInfo.InvariantCulture, $"gc_heap_mb {gc.HeapSizeBytes / 1048576}\ngc_committed_mb {gc.TotalCommittedBytes / 1048576}\ngc_peak_committed_mb {_peakCommitted / 1048576}\nwall_ms {_watch.Elapsed.TotalMilliseconds:0}\nwork_total_ms {_work.Sum():0}\nframes {work.Count}\nfps {fps:0.0}\nwork_p50_ms {Pct(work, 0.5):0.00}\nwork_p99_ms {Pct(work, 0.99):0.00}\ninterval_p99_ms {Pct(intervals, 0.99):0.00}\nwork_max_ms {work[^1]:0.00}\ninterval_max_ms {intervals[^1]:0.00}\n");
        if (!double.IsNaN(_musicStartWall))
        {
            var wallSpan = _musicLastWall - _musicStartWall;
            var musicSpan = _musicLastTime - _musicStartTime;
            text += string.Create(CultureInfo.InvariantCulture, $"music_wall_s {wallSpan:0.000}\nmusic_time_s {musicSpan:0.000}\nmusic_drift_ms {(musicSpan - wallSpan) * 1000:0.0}\n");
        }

        foreach (var (stage, times) in _stages)
        {
            var sorted = times.Skip(skip).OrderBy(x => x).ToList();
            if (sorted.Count > 0)
            {
                text += string.Create(CultureInfo.InvariantCulture, $"{stage}_p50_ms {Pct(sorted, 0.5):0.00}\n{stage}_total_ms {times.Sum():0}\n");
            }
        }

        File.WriteAllText(_path, text + Appendix?.Invoke());
    }

    private static double Pct(List<double> sorted, double p) => sorted[Math.Min(sorted.Count - 1, (int)(p * sorted.Count))];
}
