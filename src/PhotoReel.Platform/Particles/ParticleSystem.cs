using System.Numerics;
using PhotoReel.Platform.Graphics;
using PhotoReel.Platform.Scene;
using PhotoReel.Platform.Ui;

namespace PhotoReel.Platform.Particles;

/// <summary>
/// A particle system on a scene object: a <see cref="ParticleSimulation"/> stepped by the frame time
/// every frame and drawn as soft additive dots in the object's rectangle. Particle positions are in
/// the rectangle's own units (0,0 its top-left corner, y down), so the system moves, scales and
/// turns with its object.
/// </summary>
public sealed class ParticleSystem : Behaviour, IUiDrawable, IReplayedFromStart
{
    /// <summary>Side of the dot texture in pixels; particles are drawn scaled from it.</summary>
    public const int DotSize = 32;

    private readonly RectF _dotRect = new(0, 0, DotSize, DotSize);

    public ParticleSystem(int maxParticles = 1000, int seed = 0)
    {
        Simulation = new ParticleSimulation(maxParticles, seed);
        Dot = MakeDot();
    }

    public ParticleSimulation Simulation { get; }

    /// <summary>The soft round dot each particle is drawn with, made once per system.</summary>
    public Texture Dot { get; }

    /// <summary>Simulated seconds per second of frame time: 0 freezes the particles.</summary>
    public float SimulationSpeed
    {
        get => Simulation.SimulationSpeed;
        set => Simulation.SimulationSpeed = value;
    }

    public int MaxParticles
    {
        get => Simulation.MaxParticles;
        set => Simulation.MaxParticles = value;
    }

    public int AliveCount => Simulation.AliveCount;

    /// <summary>Scales how far particles move per step (not their stored velocity).</summary>
    public float VelocityOverLifetimeSpeedModifier
    {
        get => Simulation.VelocityOverLifetimeSpeedModifier;
        set => Simulation.VelocityOverLifetimeSpeedModifier = value;
    }

    /// <summary>Multiplies every particle's colour when drawn.</summary>
    public Color Tint { get; set; } = Color.White;

    /// <summary>Simulated seconds run once on the first frame, so the system opens already filled.</summary>
    public float PrewarmSeconds { get; set; }

    /// <summary>When true, nothing is drawn outside the object's rectangle.</summary>
    public bool ClipToRect { get; set; } = true;

    public int GetParticles(Span<Particle> destination) => Simulation.GetParticles(destination);

    public void SetParticles(ReadOnlySpan<Particle> source, int count) => Simulation.SetParticles(source, count);

    protected override void OnFirstFrame() => Prewarm();

    /// <summary>The particles start over as on the first frame: from the seed, prewarmed again.</summary>
    public void ReplayFromStart()
    {
        Simulation.Restart();
        Prewarm();
    }

    private void Prewarm()
    {
        if (PrewarmSeconds > 0)
        {
            // Several steps, so the births spread over the whole prewarm time.
            var speed = Simulation.SimulationSpeed;
            Simulation.SimulationSpeed = 1f;
            const int steps = 30;
            for (var i = 0; i < steps; i++)
            {
                Simulation.Step(PrewarmSeconds / steps);
            }

            Simulation.SimulationSpeed = speed;
        }
    }

    protected override void OnFrame() => Simulation.Step(Time.FrameTime);

    public void Draw(IDrawContext context, in UiDrawState state)
    {
        ArgumentNullException.ThrowIfNull(context);
        var alive = Simulation.Alive;
        if (alive.IsEmpty || state.Alpha <= 0f)
        {
            return;
        }

        var world = state.World;
        var scale = (state.Scale.X + state.Scale.Y) * 0.5f;
        var rotation = state.Rotation;
        var tint = Tint;
        var clip = ClipToRect && MathF.Abs(rotation) < 0.01f;
        if (clip)
        {
            context.BeginClip(state.Bounds);
        }

        context.BeginBlend(BlendMode.Additive);
        foreach (ref readonly var p in alive)
        {
            var c = p.Color;
            var alpha = c.W * tint.A * state.Alpha;
            var size = p.Size * scale;
            if (alpha <= 0.004f || size < 0.5f)
            {
                continue;
            }

            var center = Vector2.Transform(p.Position, world);
            var color = new Color(c.X * tint.R, c.Y * tint.G, c.Z * tint.B, Math.Min(alpha, 1f));
            context.DrawTexture(Dot, _dotRect, center, new Vector2(size, size), rotation + (p.Rotation * 180f / MathF.PI), color);
        }

        context.EndBlend();
        if (clip)
        {
            context.EndClip();
        }
    }

    /// <summary>White with a soft round alpha: a bright core fading smoothly to nothing at the rim.</summary>
    private static Texture MakeDot()
    {
        var pixels = new byte[DotSize * DotSize * 4];
        var half = DotSize / 2f;
        for (var y = 0; y < DotSize; y++)
        {
            for (var x = 0; x < DotSize; x++)
            {
                var dx = (x + 0.5f - half) / half;
                var dy = (y + 0.5f - half) / half;
                var r = MathF.Sqrt((dx * dx) + (dy * dy));
                var falloff = r >= 1f ? 0f : MathF.Pow(1f - r, 2.2f);
                var core = MathF.Exp(-r * r * 28f);
                var a = Math.Clamp((falloff * 0.8f) + (core * 0.6f), 0f, 1f);
                var i = ((y * DotSize) + x) * 4;
                pixels[i] = 255;
                pixels[i + 1] = 255;
                pixels[i + 2] = 255;
                pixels[i + 3] = (byte)MathF.Round(a * 255f);
            }
        }

        return new Texture(DotSize, DotSize, pixels, mipmaps: true) { Srgb = false, Readable = false };
    }
}
