using System.Globalization;
using PhotoReel.Platform.Analysis;
using PhotoReel.Platform.Audio;
using PhotoReel.Platform.Graphics;
using PhotoReel.Platform.Scene;
using PhotoReel.Platform.Ui;

namespace PhotoReel.Music;

/// <summary>
/// The track's strip on the editing screen: its energy over time with the span the video carries
/// marked on it. Dragging the span, the wheel over it and the arrow keys move the video's start,
/// onto a beat (a drag to the nearest, a step a bar at a time); the music jumps to the new start
/// at once, and the level and the beat cuts follow it into Save video.
/// </summary>
public class MusicSpanStrip : Behaviour
{
    /// <summary>A step of the wheel or a key moves the start by a bar.</summary>
    private const int BeatsPerStep = 4;

    public TrackAnalysis? trackAnalysis;
    public MusicSpan? musicSpan;
    public SpanStrip? strip;

    /// <summary>Shows the energy curve.</summary>
    public Image? envelope;

    /// <summary>The span's mark, a child of the strip.</summary>
    public SceneObject? window;

    /// <summary>Where the span runs, in minutes and seconds.</summary>
    public Label? times;

    /// <summary>Shown once a track is analysed.</summary>
    public SceneObject? root;

    /// <summary>Hidden while the strip shows (the screen's title sits where the strip goes).</summary>
    public SceneObject? title;

    private IReadOnlyList<double>? _shown;
    private double _dragSeconds;

    protected override void OnCreate()
    {
        root?.SetActive(false);
        if (strip is null)
        {
            return;
        }

        strip.Dragged += f => _dragSeconds = Snap(f * Track);
        strip.Released += f => MoveTo(Snap(f * Track));
        strip.Stepped += StepBars;
    }

    protected override void OnFrame()
    {
        if (trackAnalysis is not { } analysis || musicSpan is not { } span || strip is null)
        {
            return;
        }

        if (!ReferenceEquals(analysis.StepEnergies, _shown) && analysis.StepEnergies.Count > 0)
        {
            _shown = analysis.StepEnergies;
            Draw(_shown);
            root?.SetActive(true);
            title?.SetActive(false);
        }

        if (_shown is null)
        {
            return;
        }

        var start = strip.Dragging ? _dragSeconds : span.StartSeconds;
        strip.WindowWidth = (float)Math.Min(1, TrackAnalysis.SpanSeconds / Track);
        if (!strip.Dragging)
        {
            strip.WindowStart = (float)(start / Track);
        }

        var width = strip.SceneObject.Rect.Width;
        if (window is not null)
        {
            window.Rect = new RectLayout((float)(start / Track * width), window.Rect.Y, strip.WindowWidth * width, window.Rect.Height);
        }

        if (times is not null)
        {
            times.Text = $"{Clock(start)} – {Clock(start + TrackAnalysis.SpanSeconds)} of {Clock(Track)}";
        }
    }

    private double Track => Math.Max(0.001, trackAnalysis?.TrackSeconds ?? 1);

    private IReadOnlyList<double> Beats => trackAnalysis?.Last?.Beats.Times ?? Array.Empty<double>();

    /// <summary>The start nearest <paramref name="seconds"/> that puts a beat at the video's first sound.</summary>
    private double Snap(double seconds)
    {
        var beats = Beats;
        if (beats.Count == 0)
        {
            return Math.Clamp(seconds, 0, TrackAnalysis.LatestStart(Track));
        }

        var beat = beats.MinBy(b => Math.Abs(b - SpanChooser.PreRollSeconds - seconds));
        return Math.Clamp(beat - SpanChooser.PreRollSeconds, 0, TrackAnalysis.LatestStart(Track));
    }

    private void StepBars(int direction)
    {
        var beats = Beats;
        var now = musicSpan?.StartSeconds ?? 0;
        if (beats.Count == 0)
        {
            MoveTo(Math.Clamp(now + (direction * 2.0), 0, TrackAnalysis.LatestStart(Track)));
            return;
        }

        var at = Enumerable.Range(0, beats.Count).MinBy(i => Math.Abs(beats[i] - SpanChooser.PreRollSeconds - now));
        var next = Math.Clamp(at + (direction * BeatsPerStep), 0, beats.Count - 1);
        MoveTo(Math.Clamp(beats[next] - SpanChooser.PreRollSeconds, 0, TrackAnalysis.LatestStart(Track)));
    }

    private void MoveTo(double seconds)
    {
        trackAnalysis?.MoveStart(seconds, "moved on the strip");
    }

    /// <summary>The loudness as mirrored bars (white, to be tinted), from -40 to -4 LUFS, one column a pixel.</summary>
    private void Draw(IReadOnlyList<double> energies)
    {
        if (envelope is null)
        {
            return;
        }

        var w = Math.Max(2, (int)envelope.SceneObject.Rect.Width);
        var h = Math.Max(2, (int)envelope.SceneObject.Rect.Height);
        var pixels = new byte[w * h * 4];
        for (var x = 0; x < w; x++)
        {
            var from = (int)((long)x * energies.Count / w);
            var to = Math.Max(from + 1, (int)((long)(x + 1) * energies.Count / w));
            var mean = 0.0;
            for (var k = from; k < to && k < energies.Count; k++)
            {
                mean += energies[k];
            }

            mean /= to - from;
            var level = mean > 0 ? Math.Clamp((LoudnessMeter.Lufs(mean) + 40) / 36, 0.04, 1) : 0.04;
            var half = level * h / 2;
            for (var y = 0; y < h; y++)
            {
                var i = ((y * w) + x) * 4;
                pixels[i] = pixels[i + 1] = pixels[i + 2] = 255;
                pixels[i + 3] = Math.Abs(y + 0.5 - (h / 2.0)) <= half ? (byte)255 : (byte)0;
            }
        }

        envelope.Sprite = Sprite.Whole(new Texture(w, h, pixels), new System.Numerics.Vector2(0.5f, 0.5f), 100f);
    }

    private static string Clock(double seconds)
    {
        var s = Math.Max(0, seconds);
        return string.Create(CultureInfo.InvariantCulture, $"{(int)(s / 60)}:{s % 60:00.0}");
    }
}
