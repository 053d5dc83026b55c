namespace PhotoReel.Platform.Particles;

/// <summary>The area new particles are born in.</summary>
public enum EmitterShape
{
    /// <summary>A disc of <see cref="ParticleSimulation.CircleRadius"/> (0: a point).</summary>
    Circle,

    /// <summary>An axis-aligned rectangle of <see cref="ParticleSimulation.BoxSize"/>.</summary>
    Box,
}
