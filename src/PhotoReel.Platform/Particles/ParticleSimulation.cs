using System.Numerics;

namespace PhotoReel.Platform.Particles;

/// <summary>
/// A 2D particle system: particles are born in an emitter area at <see cref="EmissionRate"/> per
/// second (or in bursts through <see cref="Emit"/>), fly off within a cone around
/// <see cref="Direction"/>, fall with <see cref="Gravity"/>, change colour and size over their
/// life and die when it runs out. The live particles sit packed at the front of one array sized to
/// <see cref="MaxParticles"/>, so stepping allocates nothing and a renderer reads
/// <see cref="Alive"/> directly. Their order is not kept: a dying particle's slot takes the last one.
/// Everything is deterministic for a given seed and sequence of calls. Not thread-safe.
/// </summary>
public sealed class ParticleSimulation
{
    private readonly int _seed;
    private ulong _random;
    private float _headingAngle;
    private Particle[] _particles;
    private int _count;
    private double _emissionDebt;

    public ParticleSimulation(int maxParticles = 1000, int seed = 0)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(maxParticles);
        _particles = new Particle[maxParticles];
        _seed = seed;
        _random = FirstState(seed);
    }

    /// <summary>Particles born per second of simulated time.</summary>
    public float EmissionRate { get; set; } = 10f;

    /// <summary>
    /// Most particles alive at once; births beyond it are dropped. Lowering it below
    /// <see cref="AliveCount"/> drops the particles past the new limit.
    /// </summary>
    public int MaxParticles
    {
        get => _particles.Length;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            if (value == _particles.Length)
            {
                return;
            }

            var resized = new Particle[value];
            _count = Math.Min(_count, value);
            Array.Copy(_particles, resized, _count);
            _particles = resized;
        }
    }

    /// <summary>Seconds each particle lives.</summary>
    public FloatRange StartLifetime { get; set; } = new(1f, 2f);

    /// <summary>Units per second at birth, along the emission direction.</summary>
    public FloatRange StartSpeed { get; set; } = new(50f, 100f);

    public FloatRange StartSize { get; set; } = new(8f, 16f);

    /// <summary>Radians.</summary>
    public FloatRange StartRotation { get; set; } = FloatRange.Constant(0f);

    /// <summary>Radians per second.</summary>
    public FloatRange AngularVelocity { get; set; } = FloatRange.Constant(0f);

    /// <summary>RGBA in 0..1.</summary>
    public Vector4 StartColor { get; set; } = Vector4.One;

    /// <summary>Multiplies the start colour over each particle's life; null keeps it as it is.</summary>
    public ColorGradient? ColorOverLifetime { get; set; }

    /// <summary>Size at death as a multiple of the start size, reached linearly. 1 keeps the size.</summary>
    public float EndSizeMultiplier { get; set; } = 1f;

    /// <summary>Simulated seconds per second of <see cref="Step"/>'s time: 0 freezes everything, 50 runs 50 times faster.</summary>
    public float SimulationSpeed { get; set; } = 1f;

    /// <summary>Acceleration, units per second squared.</summary>
    public Vector2 Gravity { get; set; } = Vector2.Zero;

    /// <summary>Scales the velocity used to move particles (not the stored velocity). Default 1.</summary>
    public float VelocityOverLifetimeSpeedModifier { get; set; } = 1f;

    public EmitterShape Shape { get; set; } = EmitterShape.Circle;

    /// <summary>Centre of the emitter area.</summary>
    public Vector2 EmitterPosition { get; set; } = Vector2.Zero;

    /// <summary>Full width and height of a <see cref="EmitterShape.Box"/> emitter.</summary>
    public Vector2 BoxSize { get; set; } = Vector2.Zero;

    /// <summary>Radius of a <see cref="EmitterShape.Circle"/> emitter.</summary>
    public float CircleRadius { get; set; }

    /// <summary>Centre of the emission cone; need not be normalised. Default (0, -1): up on a y-down screen.</summary>
    public Vector2 Direction { get; set; } = new(0f, -1f);

    /// <summary>Half the cone's opening in radians: 0 emits along <see cref="Direction"/>, π in every direction.</summary>
    public float ConeHalfAngle { get; set; }

    public int AliveCount => _count;

    /// <summary>The live particles, valid until the next call that changes the simulation.</summary>
    public ReadOnlySpan<Particle> Alive => _particles.AsSpan(0, _count);

    /// <summary>
    /// Advances by <paramref name="dt"/> × <see cref="SimulationSpeed"/> seconds: ages and moves the
    /// live particles, removes the dead, and emits the particles due in that time, each already
    /// aged and moved by the part of the step it has lived. Motion under constant gravity is
    /// integrated exactly, so one long step lands where many short ones would; a step longer than
    /// the longest lifetime only emits the births of its last lifetime, the only ones still alive
    /// at its end. A zero, negative or non-finite step does nothing.
    /// </summary>
    public void Step(float dt)
    {
        double t = (double)dt * SimulationSpeed;
        if (!(t > 0) || !double.IsFinite(t))
        {
            return;
        }

        float step = (float)t;
        Advance(step);
        _headingAngle = HeadingAngle();

        double rate = EmissionRate;
        if (!(rate > 0) || !double.IsFinite(rate))
        {
            RefreshLooks(0);
            return;
        }

        // Birth i (1-based) of this step comes when the debt reaches i: at (i - debt) / rate.
        double debt = _emissionDebt;
        double owed = debt + (rate * t);
        long births = (long)Math.Floor(owed);
        _emissionDebt = owed - births;

        // Births at least the longest lifetime before the end of the step are dead by then.
        long first = 1;
        double horizon = Math.Max(StartLifetime.Min, StartLifetime.Max);
        if (t > horizon)
        {
            first = Math.Max(1, (long)Math.Floor(debt + (rate * (t - horizon))) + 1);
        }

        for (long i = first; i <= births && _count < _particles.Length; i++)
        {
            double age = t - ((i - debt) / rate);
            Spawn((float)Math.Max(0, age));
        }

        RefreshLooks(0);
    }

    /// <summary>Emits <paramref name="count"/> particles at once (as many as fit), at age 0.</summary>
    public void Emit(int count)
    {
        int start = _count;
        _headingAngle = HeadingAngle();
        for (int i = 0; i < count && _count < _particles.Length; i++)
        {
            Spawn(0f);
        }

        RefreshLooks(start);
    }

    /// <summary>Removes every particle.</summary>
    public void Clear()
    {
        _count = 0;
        _emissionDebt = 0;
    }

    /// <summary>Back to the state it was made in: no particles, the random sequence from its seed again.</summary>
    public void Restart()
    {
        Clear();
        _random = FirstState(_seed);
        _headingAngle = 0;
    }

    // SplitMix64 of the seed: a well-mixed, never-zero state for the xorshift below.
    private static ulong FirstState(int seed)
    {
        ulong z = unchecked((ulong)seed + 0x9E3779B97F4A7C15UL);
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return (z ^ (z >> 31)) | 1UL;
    }

    /// <summary>Copies the live particles into <paramref name="destination"/>, as many as fit, and returns how many it copied.</summary>
    public int GetParticles(Span<Particle> destination)
    {
        int n = Math.Min(_count, destination.Length);
        _particles.AsSpan(0, n).CopyTo(destination);
        return n;
    }

    /// <summary>
    /// Writes <paramref name="count"/> particles from <paramref name="source"/> over the live ones,
    /// in the order <see cref="GetParticles"/> gave them: the first min(count, AliveCount) are
    /// replaced, the others stay as they are. When count exceeds <see cref="AliveCount"/> the rest
    /// are added as new particles, as far as <see cref="MaxParticles"/> allows. A particle written
    /// with no remaining lifetime goes at the next step; its colour and size are recomputed then.
    /// </summary>
    public void SetParticles(ReadOnlySpan<Particle> source, int count)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(count, source.Length);
        int replaced = Math.Min(count, _count);
        source[..replaced].CopyTo(_particles);
        int added = Math.Min(count - replaced, _particles.Length - _count);
        source.Slice(replaced, added).CopyTo(_particles.AsSpan(_count));
        _count += added;
    }

    private void Advance(float t)
    {
        float modifier = VelocityOverLifetimeSpeedModifier;
        Vector2 gravity = Gravity;
        Vector2 fall = 0.5f * t * t * gravity;
        Particle[] particles = _particles;
        int i = 0;
        while (i < _count)
        {
            ref Particle p = ref particles[i];
            float remaining = p.RemainingLifetime - t;
            if (!(remaining > 0))
            {
                particles[i] = particles[--_count];
                continue;
            }

            p.RemainingLifetime = remaining;
            p.Position += modifier * ((p.Velocity * t) + fall);
            p.Velocity += gravity * t;
            p.Rotation += p.AngularVelocity * t;
            i++;
        }
    }

    private void Spawn(float age)
    {
        float lifetime = StartLifetime.Lerp(NextSingle());
        float speed = StartSpeed.Lerp(NextSingle());
        float size = StartSize.Lerp(NextSingle());
        float rotation = StartRotation.Lerp(NextSingle());
        float spin = AngularVelocity.Lerp(NextSingle());
        Vector2 position = EmitterPosition + Offset();
        Vector2 velocity = speed * Heading();
        if (!(lifetime > age))
        {
            return;
        }

        Vector2 gravity = Gravity;
        _particles[_count++] = new Particle
        {
            Position = position + (VelocityOverLifetimeSpeedModifier * ((velocity * age) + (0.5f * age * age * gravity))),
            Velocity = velocity + (gravity * age),
            StartLifetime = lifetime,
            RemainingLifetime = lifetime - age,
            StartSize = size,
            Size = size,
            StartColor = StartColor,
            Color = StartColor,
            Rotation = rotation + (spin * age),
            AngularVelocity = spin,
        };
    }

    private Vector2 Offset()
    {
        if (Shape == EmitterShape.Box)
        {
            return new Vector2(NextSingle() - 0.5f, NextSingle() - 0.5f) * BoxSize;
        }

        // Uniform over the disc: the radius goes as the square root.
        float radius = CircleRadius * MathF.Sqrt(NextSingle());
        (float sin, float cos) = MathF.SinCos(MathF.Tau * NextSingle());
        return new Vector2(radius * cos, radius * sin);
    }

    private float HeadingAngle()
    {
        Vector2 direction = Direction;
        return direction == Vector2.Zero ? 0f : MathF.Atan2(direction.Y, direction.X);
    }

    private Vector2 Heading()
    {
        float angle = _headingAngle + (ConeHalfAngle * ((2f * NextSingle()) - 1f));
        (float sin, float cos) = MathF.SinCos(angle);
        return new Vector2(cos, sin);
    }

    /// <summary>Uniform in [0, 1): xorshift64*, small and fast enough for thousands of births a frame.</summary>
    private float NextSingle()
    {
        ulong x = _random;
        x ^= x >> 12;
        x ^= x << 25;
        x ^= x >> 27;
        _random = x;
        return ((x * 0x2545F4914F6CDD1DUL) >> 40) * (1f / (1 << 24));
    }

    private void RefreshLooks(int start)
    {
        ColorGradient? gradient = ColorOverLifetime;
        float endSize = EndSizeMultiplier;
        Span<Particle> particles = _particles.AsSpan(start, _count - start);
        foreach (ref Particle p in particles)
        {
            float life = p.NormalizedAge;
            p.Size = p.StartSize * (1f + ((endSize - 1f) * life));
            p.Color = gradient is null ? p.StartColor : p.StartColor * gradient.Evaluate(life);
        }
    }
}
