using System.Numerics;

namespace PhotoReel.Platform.Particles;

/// <summary>
/// Colour over a particle's life: keys at times 0..1, linear between them, held flat before the
/// first and after the last. Alpha is the W component, so fades in and out are keys like any other.
/// Immutable.
/// </summary>
public sealed class ColorGradient
{
    private readonly float[] _times;
    private readonly Vector4[] _colors;

    public ColorGradient(params ReadOnlySpan<GradientKey> keys)
    {
        if (keys.IsEmpty)
        {
            throw new ArgumentException("A gradient needs at least one key.", nameof(keys));
        }

        foreach (GradientKey key in keys)
        {
            if (!float.IsFinite(key.Time))
            {
                throw new ArgumentException("Key times must be finite.", nameof(keys));
            }
        }

        // A stable sort, so two keys at one time keep their order and make a sharp step.
        GradientKey[] ordered = keys.ToArray().OrderBy(k => k.Time).ToArray();
        _times = ordered.Select(k => k.Time).ToArray();
        _colors = ordered.Select(k => k.Color).ToArray();
    }

    public IReadOnlyList<GradientKey> Keys => _times.Select((t, i) => new GradientKey(t, _colors[i])).ToArray();

    /// <summary>White whose alpha rises from 0 over the first <paramref name="fadeIn"/> of the life and falls to 0 over the last <paramref name="fadeOut"/>.</summary>
    public static ColorGradient FadeInOut(float fadeIn, float fadeOut)
    {
        fadeIn = Math.Clamp(fadeIn, 0f, 1f);
        fadeOut = Math.Clamp(fadeOut, 0f, 1f - fadeIn);
        return new ColorGradient(
            new GradientKey(0f, new Vector4(1, 1, 1, fadeIn > 0 ? 0 : 1)),
            new GradientKey(fadeIn, Vector4.One),
            new GradientKey(1f - fadeOut, Vector4.One),
            new GradientKey(1f, new Vector4(1, 1, 1, fadeOut > 0 ? 0 : 1)));
    }

    public Vector4 Evaluate(float t)
    {
        float[] times = _times;
        if (!(t > times[0]))
        {
            return _colors[0];
        }

        for (int i = 1; i < times.Length; i++)
        {
            if (t <= times[i])
            {
                float span = times[i] - times[i - 1];
                float f = span > 0 ? (t - times[i - 1]) / span : 1f;
                return Vector4.Lerp(_colors[i - 1], _colors[i], f);
            }
        }

        return _colors[^1];
    }
}
