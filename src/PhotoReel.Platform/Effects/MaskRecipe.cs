namespace PhotoReel.Platform.Effects;

/// <summary>
/// What a transition mask looks like, as a pattern and its numbers; <see cref="TransitionMasks.Make"/>
/// turns it into bytes. Which parameters a pattern reads is said at its factory method.
/// </summary>
public sealed record MaskRecipe
{
    private MaskRecipe(MaskPattern pattern) => Pattern = pattern;

    public MaskPattern Pattern { get; }

    /// <summary>The flat mask's byte value.</summary>
    public byte Level { get; private init; }

    /// <summary>How fast the gradient or sweep rises across the mask's width (u from 0 to 1)...</summary>
    public float SlopeU { get; private init; }

    /// <summary>... and down its height (v from 0 to 1).</summary>
    public float SlopeV { get; private init; }

    /// <summary>The gradient's value at the top-left corner.</summary>
    public float Offset { get; private init; }

    /// <summary>Stripes along the sweep, dot cells per shorter side, rings from the centre to a corner, or the noise's frequency.</summary>
    public float Count { get; private init; }

    /// <summary>The share of the value that the pattern itself gives ...</summary>
    public float PatternShare { get; private init; }

    /// <summary>... and the share that the plain sweep (or, for ripples, the distance from the centre) gives.</summary>
    public float SweepShare { get; private init; }

    /// <summary>Octaves of the noise.</summary>
    public int Octaves { get; private init; }

    /// <summary>Seed of the random patterns; a warped noise also uses the next two.</summary>
    public uint Seed { get; private init; }

    /// <summary>Frequency and strength of the noise's warp; 0 = no warp.</summary>
    public float Warp { get; private init; }

    public static MaskRecipe Flat(byte level) => new(MaskPattern.Flat) { Level = level };

    /// <summary>Value = <paramref name="offset"/> + <paramref name="slopeU"/> u + <paramref name="slopeV"/> v, stretched over 0..255.</summary>
    public static MaskRecipe Gradient(float slopeU, float slopeV, float offset = 0f) =>
        new(MaskPattern.Gradient) { SlopeU = slopeU, SlopeV = slopeV, Offset = offset };

    /// <summary>Sweep d = <paramref name="slopeU"/> u + <paramref name="slopeV"/> v; value = stripeShare * fract(d * count) + sweepShare * d.</summary>
    public static MaskRecipe Stripes(float slopeU, float slopeV, float count, float stripeShare, float sweepShare) =>
        new(MaskPattern.Stripes) { SlopeU = slopeU, SlopeV = slopeV, Count = count, PatternShare = stripeShare, SweepShare = sweepShare };

    /// <summary>Value = dotShare * distance from the cell's centre + sweepShare * the diagonal (u + v) / 2.</summary>
    public static MaskRecipe Dots(float cells, float dotShare, float sweepShare) =>
        new(MaskPattern.Dots) { Count = cells, PatternShare = dotShare, SweepShare = sweepShare };

    /// <summary>Fractal value noise at <paramref name="frequency"/> per shorter side, levelled so that it uncovers at an even pace.</summary>
    public static MaskRecipe Noise(float frequency, int octaves, uint seed, float warp = 0f)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(octaves, 1);
        return new(MaskPattern.Noise) { Count = frequency, Octaves = octaves, Seed = seed, Warp = warp };
    }

    /// <summary>One random value per pixel, levelled so that it uncovers at an even pace.</summary>
    public static MaskRecipe Grain(uint seed) => new(MaskPattern.Grain) { Seed = seed };

    /// <summary>Value = radiusShare * distance from the centre + waveShare * a wave with <paramref name="rings"/> rings; levelled.</summary>
    public static MaskRecipe Ripples(float rings, float radiusShare, float waveShare) =>
        new(MaskPattern.Ripples) { Count = rings, SweepShare = radiusShare, PatternShare = waveShare };
}
