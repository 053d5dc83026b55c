namespace PhotoReel.Platform.Effects;

/// <summary>The kinds of transition mask a <see cref="MaskRecipe"/> can describe.</summary>
public enum MaskPattern
{
    /// <summary>One level everywhere: the whole slide goes at once.</summary>
    Flat,

    /// <summary>A straight ramp across the mask.</summary>
    Gradient,

    /// <summary>Parallel bands that open one after another along a sweep.</summary>
    Stripes,

    /// <summary>A grid of dots that grow from their centres along a diagonal sweep.</summary>
    Dots,

    /// <summary>Smooth value noise, optionally seen through a second noise that warps it.</summary>
    Noise,

    /// <summary>One random value per pixel.</summary>
    Grain,

    /// <summary>Concentric waves around the centre, opening outward.</summary>
    Ripples,
}
