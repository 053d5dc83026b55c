using System.Numerics;

namespace PhotoReel.Platform.Particles;

/// <summary>
/// One particle, in the units of the emitter (pixels usually) and seconds of simulated time.
/// <see cref="Color"/> and <see cref="Size"/> are what to draw now; the simulation works them out
/// on every step from the start values and the particle's age.
/// </summary>
public struct Particle
{
    public Vector2 Position { get; set; }

    /// <summary>Units per second, before <see cref="ParticleSimulation.VelocityOverLifetimeSpeedModifier"/>.</summary>
    public Vector2 Velocity { get; set; }

    public float StartLifetime { get; set; }

    /// <summary>Seconds left; a particle at 0 or below is removed on the next step.</summary>
    public float RemainingLifetime { get; set; }

    public float StartSize { get; set; }

    /// <summary>Current size: the start size scaled over the particle's life.</summary>
    public float Size { get; set; }

    /// <summary>Colour at birth, RGBA in 0..1.</summary>
    public Vector4 StartColor { get; set; }

    /// <summary>Current colour: the start colour times the colour over lifetime, RGBA in 0..1.</summary>
    public Vector4 Color { get; set; }

    /// <summary>Radians.</summary>
    public float Rotation { get; set; }

    /// <summary>Radians per second.</summary>
    public float AngularVelocity { get; set; }

    /// <summary>Seconds lived so far.</summary>
    public readonly float Age => StartLifetime - RemainingLifetime;

    /// <summary>0 at birth, 1 at death.</summary>
    public readonly float NormalizedAge =>
        StartLifetime > 0 ? Math.Clamp(1f - (RemainingLifetime / StartLifetime), 0f, 1f) : 1f;
}
