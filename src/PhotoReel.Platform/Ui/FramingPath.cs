using System.Numerics;

namespace PhotoReel.Platform.Ui;

/// <summary>
/// How one photo moves while it is on screen, as a pure function of its progress through that
/// time (0 when it first shows, 1 when it is gone). A photo close to the slot's shape pushes in
/// from 1.0 to <see cref="PushZoom"/> toward its subject; a photo much wider (or taller) than the
/// slot travels from one end of its long side to the other, slowing down while its subject is in
/// view so that the subject fills the part of the time when the photo is shown alone; panoramas
/// stay whole. The same inputs always give the same path, so every export moves alike.
/// </summary>
public sealed class FramingPath
{
    /// <summary>The push-in's closest crop, relative to the covering crop.</summary>
    public const float PushZoom = 1.1f;

    /// <summary>A photo whose covering crop shows less than this share of its long side travels across it.</summary>
    public const float PanBelowShown = 0.7f;

    /// <summary>
    /// Wider than this many slot widths, the photo is shown whole: a 3:1 panorama in a 9:16 slot,
    /// whose covering crop would be a magnified sliver crossing the screen in a rush.
    /// </summary>
    public const float FitBeyondSlots = 5.3f;

    /// <summary>While lingering, the subject stays within this share of the crop around its middle.</summary>
    private const float KeepInner = 0.7f;

    /// <summary>Fastest and slowest travel, in multiples of the even pace that crosses the photo in its time.</summary>
    private const float MaxPace = 2f;

    private const float MinPace = 0.25f;

    private readonly float _photoAspect;
    private readonly float _slotAspect;
    private readonly Vector2 _subject;
    private readonly bool _alongX;
    private readonly bool _reverse;
    private readonly (float T, float P)[] _knots = Array.Empty<(float, float)>();
    private readonly float[] _tangents = Array.Empty<float>();

    private FramingPath(float photoAspect, float slotAspect, Vector2 subject, FramingKind kind, bool alongX, bool reverse, (float, float)[] knots)
    {
        _photoAspect = photoAspect;
        _slotAspect = slotAspect;
        _subject = subject;
        Kind = kind;
        _alongX = alongX;
        _reverse = reverse;
        _knots = knots;
        _tangents = Tangents(knots);
    }

    public FramingKind Kind { get; }

    /// <summary>True when a pan runs from the far end (right, or bottom) to the near one.</summary>
    public bool Reversed => _reverse;

    /// <summary>
    /// Plans the path of a photo of <paramref name="photoAspect"/> (width / height) in a slot of
    /// <paramref name="slotAspect"/>, with its subject at <paramref name="subject"/> in its unit
    /// square. <paramref name="aloneFrom"/> and <paramref name="aloneTo"/> (progress, 0..1) are
    /// when the photo is on screen by itself, between the transitions that bring it and take it.
    /// <paramref name="preferReverse"/> picks the direction of a pan when either serves as well
    /// (neighbouring photos alternate, so the slideshow does not always drift one way).
    /// </summary>
    public static FramingPath Plan(float photoAspect, float slotAspect, Vector2 subject, float aloneFrom, float aloneTo, bool preferReverse)
    {
        if (!(photoAspect > 0f) || !(slotAspect > 0f) || !float.IsFinite(photoAspect) || !float.IsFinite(slotAspect))
        {
            return new FramingPath(1f, 1f, subject, FramingKind.Fit, true, false, Array.Empty<(float, float)>());
        }

        subject = new Vector2(Clamp01(subject.X), Clamp01(subject.Y));
        var ratio = photoAspect / slotAspect;
        var alongX = ratio >= 1f;
        var kind = KindFor(photoAspect, slotAspect);
        if (kind != FramingKind.Pan)
        {
            return new FramingPath(photoAspect, slotAspect, subject, kind, alongX, false, Array.Empty<(float, float)>());
        }

        var shown = alongX ? 1f / ratio : ratio;

        aloneFrom = Clamp01(aloneFrom);
        aloneTo = Math.Max(aloneFrom, Clamp01(aloneTo));
        var half = shown / 2f;
        var s = alongX ? subject.X : subject.Y;
        var forward = Band(s, half);
        var backward = Band(1f - s, half);
        var missedForward = Missed(forward, aloneFrom, aloneTo);
        var missedBackward = Missed(backward, aloneFrom, aloneTo);
        var reverse = missedBackward < missedForward;
        if (Math.Abs(missedForward - missedBackward) <= 0.02f)
        {
            // Alone from its first moment (a single photo): open on the subject rather than
            // arrive at it. Otherwise either way serves, and neighbours alternate.
            reverse = aloneFrom <= 0.01f ? Linger(backward, aloneFrom, aloneTo).From < Linger(forward, aloneFrom, aloneTo).From : preferReverse;
        }

        var knots = Knots(reverse ? backward : forward, aloneFrom, aloneTo);
        return new FramingPath(photoAspect, slotAspect, subject, FramingKind.Pan, alongX, reverse, knots);
    }

    /// <summary>How a photo of <paramref name="photoAspect"/> moves in a slot of <paramref name="slotAspect"/>: the kind of path <see cref="Plan"/> makes for it.</summary>
    public static FramingKind KindFor(float photoAspect, float slotAspect)
    {
        var ratio = photoAspect / slotAspect;
        if (!(ratio > 0f) || !float.IsFinite(ratio) || ratio > FitBeyondSlots || ratio < 1f / FitBeyondSlots)
        {
            return FramingKind.Fit;
        }

        var shown = ratio >= 1f ? 1f / ratio : ratio;
        return shown >= PanBelowShown ? FramingKind.PushIn : FramingKind.Pan;
    }

    /// <summary>The closest crop a path of <paramref name="kind"/> reaches, relative to the covering crop (1 for a pan, which never zooms).</summary>
    public static float LargestZoom(FramingKind kind) => kind == FramingKind.PushIn ? PushZoom : 1f;

    /// <summary>The view at <paramref name="progress"/> (clamped to 0..1).</summary>
    public PhotoView At(float progress)
    {
        var t = float.IsFinite(progress) ? Clamp01(progress) : 0f;
        switch (Kind)
        {
            case FramingKind.PushIn:
                {
                    // Even in the logarithm of the zoom, so the push looks equally fast all along.
                    var zoom = MathF.Pow(PushZoom, t);
                    var from = Vector2.Lerp(new Vector2(0.5f, 0.5f), _subject, 0.5f);
                    var start = Inside(from, 1f);
                    var end = Inside(_subject, PushZoom);
                    return new PhotoView(zoom, Vector2.Lerp(start, end, t));
                }

            case FramingKind.Pan:
                {
                    var half = HalfCrop(1f);
                    var p = Evaluate(t);
                    if (_reverse)
                    {
                        p = 1f - p;
                    }

                    var along = half + (p * (1f - (2f * half)));
                    return new PhotoView(1f, _alongX ? new Vector2(along, 0.5f) : new Vector2(0.5f, along));
                }

            default:
                return PhotoView.Centred;
        }
    }

    /// <summary>Half the covering crop along the long side, in the photo's unit square, at a zoom.</summary>
    private float HalfCrop(float zoom)
    {
        var ratio = _photoAspect / _slotAspect;
        var shown = ratio >= 1f ? 1f / ratio : ratio;
        return shown / 2f / zoom;
    }

    /// <summary>The nearest crop middle to <paramref name="target"/> that keeps the crop inside the photo.</summary>
    private Vector2 Inside(Vector2 target, float zoom)
    {
        var (_, size) = new PhotoView(zoom, target).Crop(_photoAspect, _slotAspect);
        var half = size / 2f;
        return new Vector2(Math.Clamp(target.X, half.X, 1f - half.X), Math.Clamp(target.Y, half.Y, 1f - half.Y));
    }

    /// <summary>
    /// The stretch of the pan (as progress 0..1) during which the subject stays well inside the
    /// crop; for a subject near an end, where that stretch is short, the one where it is in view at all.
    /// </summary>
    private static (float From, float To) Band(float subject, float half)
    {
        var range = 1f - (2f * half);
        var (from, to) = Stretch(subject, half, range, KeepInner);
        if (to - from < 0.2f)
        {
            (from, to) = Stretch(subject, half, range, 0.95f);
        }

        if (to - from < 0.05f)
        {
            // The subject sits at the very end: linger at that end.
            var mid = (from + to) / 2f;
            from = Clamp01(mid - 0.025f);
            to = Clamp01(from + 0.05f);
            from = to - 0.05f;
        }

        return (from, to);
    }

    private static (float From, float To) Stretch(float subject, float half, float range, float inner) =>
        (Clamp01((subject - (inner * half) - half) / range), Clamp01((subject + (inner * half) - half) / range));

    /// <summary>
    /// Knots of progress over time: the subject's stretch while the photo is alone, the rest before
    /// and after; every part keeps between <see cref="MinPace"/> and <see cref="MaxPace"/>, so the
    /// photo never stops and never rushes.
    /// </summary>
    private static (float T, float P)[] Knots((float From, float To) band, float aloneFrom, float aloneTo)
    {
        var (k1, k2) = Linger(band, aloneFrom, aloneTo);
        if (k2 - k1 < 0.05f)
        {
            var km = Math.Clamp((k1 + k2) / 2f, 0.05f, 0.95f);
            return Strictly(new[] { (0f, 0f), (km, (band.From + band.To) / 2f), (1f, 1f) });
        }

        // Reach the stretch no later than its middle and leave it no earlier, so the photo keeps
        // moving through it however short it is.
        var mid = (band.From + band.To) / 2f;
        var a = Math.Clamp(MinPace * k1, band.From, mid);
        var b = Math.Clamp(1f - (MinPace * (1f - k2)), mid, band.To);
        return Strictly(new[] { (0f, 0f), (k1, a), (k2, b), (1f, 1f) });
    }

    /// <summary>Drops knots that would make a segment of no length or no travel.</summary>
    private static (float T, float P)[] Strictly((float T, float P)[] knots)
    {
        var kept = new List<(float T, float P)> { knots[0] };
        for (var i = 1; i < knots.Length; i++)
        {
            var last = kept[^1];
            if (knots[i].T > last.T + 1e-4f && knots[i].P > last.P + 1e-5f)
            {
                kept.Add(knots[i]);
            }
            else if (i == knots.Length - 1)
            {
                kept[^1] = knots[i];
            }
        }

        return kept.ToArray();
    }

    /// <summary>
    /// How much of the time alone the subject is not lingered on: the direction that starts near
    /// the subject suits the first photo (alone from its first moment), the other the last.
    /// </summary>
    private static float Missed((float From, float To) band, float aloneFrom, float aloneTo)
    {
        var (k1, k2) = Linger(band, aloneFrom, aloneTo);
        return k2 - k1 < 0.05f ? aloneTo - aloneFrom : (k1 - aloneFrom) + (aloneTo - k2);
    }

    /// <summary>When the pan lingers on the subject: the time alone, shortened where reaching the subject (or leaving it for the far end) would rush.</summary>
    private static (float From, float To) Linger((float From, float To) band, float aloneFrom, float aloneTo) =>
        (Math.Max(aloneFrom, band.From / MaxPace), Math.Min(aloneTo, 1f - ((1f - band.To) / MaxPace)));

    /// <summary>Monotone cubic tangents (Fritsch and Carlson): smooth pace, never backwards, no overshoot.</summary>
    private static float[] Tangents((float T, float P)[] k)
    {
        var n = k.Length;
        var m = new float[n];
        if (n < 2)
        {
            return m;
        }

        var d = new float[n - 1];
        for (var i = 0; i < n - 1; i++)
        {
            d[i] = (k[i + 1].P - k[i].P) / (k[i + 1].T - k[i].T);
        }

        m[0] = d[0];
        m[n - 1] = d[n - 2];
        for (var i = 1; i < n - 1; i++)
        {
            if (d[i - 1] <= 0f || d[i] <= 0f)
            {
                m[i] = 0f;
                continue;
            }

            var h0 = k[i].T - k[i - 1].T;
            var h1 = k[i + 1].T - k[i].T;
            var w1 = (2f * h1) + h0;
            var w2 = h1 + (2f * h0);
            m[i] = (w1 + w2) / ((w1 / d[i - 1]) + (w2 / d[i]));
        }

        return m;
    }

    private float Evaluate(float t)
    {
        var k = _knots;
        var i = 0;
        while (i < k.Length - 2 && t > k[i + 1].T)
        {
            i++;
        }

        var h = k[i + 1].T - k[i].T;
        var u = (t - k[i].T) / h;
        var u2 = u * u;
        var u3 = u2 * u;
        var p = (((2f * u3) - (3f * u2) + 1f) * k[i].P)
            + ((u3 - (2f * u2) + u) * h * _tangents[i])
            + (((-2f * u3) + (3f * u2)) * k[i + 1].P)
            + ((u3 - u2) * h * _tangents[i + 1]);
        return Clamp01(p);
    }

    private static float Clamp01(float v) => Math.Clamp(v, 0f, 1f);
}
