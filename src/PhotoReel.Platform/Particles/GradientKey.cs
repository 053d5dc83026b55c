using System.Numerics;

namespace PhotoReel.Platform.Particles;

/// <summary>A colour (RGBA in 0..1) at <see cref="Time"/>, a point of a particle's life from 0 (birth) to 1 (death).</summary>
public readonly record struct GradientKey(float Time, Vector4 Color);
