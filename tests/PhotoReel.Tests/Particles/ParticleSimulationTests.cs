/*
 * Drives the particle simulation directly, with no scene or window, and compares its live
 * particles with values worked out by hand or with a second simulation. Time moves only through
 * Step, which scales the given seconds by SimulationSpeed, while Emit adds particles at once.
 * Tests that need exact numbers set EmissionRate to 0 and use constant ranges; those that compare
 * two runs rely on equal seeds and equal settings.
 */
using System.Numerics;
using PhotoReel.Platform.Particles;
using Xunit;

namespace PhotoReel.Tests.Particles;

public class ParticleSimulationTests
{
    /// <summary>
    /// The rows simulate 2, 2, about 1.67 and 1 seconds, so the expected count is computed from the
    /// summed time: about 200, 200, 166 and 100.
    /// </summary>
    [Theory]
    [InlineData(1 / 60f, 1f, 120)]
    [InlineData(1 / 7f, 1f, 14)]
    [InlineData(1 / 60f, 50f, 2)] // 50 x speed: the same simulated time in 50 times fewer frames
    [InlineData(0.5f, 0.01f, 200)]
    public void Emission_follows_the_rate_in_simulated_time(float dt, float speed, int steps)
    {
        // 100 per second for 2 simulated seconds, nothing dying yet.
        var simulation = new ParticleSimulation(maxParticles: 1000)
        {
            EmissionRate = 100,
            StartLifetime = FloatRange.Constant(10),
            SimulationSpeed = speed,
        };
        float simulated = 0;
        for (int i = 0; i < steps; i++)
        {
            simulation.Step(dt);
            simulated += dt * speed;
        }

        // One particle either way allows for float rounding, which can put a birth just before or
        // after the last step's end.
        Assert.InRange(simulation.AliveCount, (int)(100 * simulated) - 1, (int)(100 * simulated) + 1);
    }

    [Fact]
    public void Particles_die_when_their_lifetime_runs_out_and_the_count_settles()
    {
        var simulation = new ParticleSimulation { EmissionRate = 0, StartLifetime = FloatRange.Constant(1) };
        simulation.Emit(10);
        simulation.Step(0.99f);
        Assert.Equal(10, simulation.AliveCount);
        Assert.All(simulation.Alive.ToArray(), p => Assert.Equal(0.01f, p.RemainingLifetime, 4));
        simulation.Step(0.02f);
        Assert.Equal(0, simulation.AliveCount);

        // Steady state: rate x lifetime.
        simulation.EmissionRate = 100;
        // 300 steps of 1/60 s make 5 s, five lifetimes, so births and deaths have long balanced at
        // 100 x 1 = 100 alive.
        for (int i = 0; i < 300; i++)
        {
            simulation.Step(1 / 60f);
        }

        Assert.InRange(simulation.AliveCount, 99, 101);
    }

    [Fact]
    public void Simulation_speed_zero_freezes_everything()
    {
        var simulation = Moving();
        simulation.Step(0.1f);
        // ToArray takes a copy, so later steps cannot alter it. About 20 particles are alive here
        // (200 per second for 0.1 s), and whole particles are compared, so births, ageing and
        // movement would all show.
        Particle[] before = simulation.Alive.ToArray();

        simulation.SimulationSpeed = 0;
        for (int i = 0; i < 10; i++)
        {
            simulation.Step(1 / 60f);
        }

        Assert.Equal(before, simulation.Alive.ToArray());
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(2f)]
    [InlineData(0f)]
    public void Speed_modifier_scales_the_distance_but_not_the_velocity(float modifier)
    {
        var simulation = new ParticleSimulation
        {
            EmissionRate = 0,
            StartSpeed = FloatRange.Constant(100),
            StartLifetime = FloatRange.Constant(5),
            Direction = new Vector2(1, 0),
            EmitterPosition = new Vector2(10, 20),
            VelocityOverLifetimeSpeedModifier = modifier,
        };
        simulation.Emit(1);

        simulation.Step(0.5f);

        Particle p = simulation.Alive[0];
        // 100 units per second for 0.5 s is 50 units, so X ends at 60, 110 or 10 for the modifiers
        // 1, 2 and 0.
        Assert.Equal(10 + (50 * modifier), p.Position.X, 3);
        Assert.Equal(20, p.Position.Y, 3);
        Assert.Equal(new Vector2(100, 0), p.Velocity);
    }

    [Fact]
    public void One_huge_step_lands_where_many_small_ones_do_and_stays_finite()
    {
        // The shared seed gives both simulations the same 20 particles in the same order, which
        // lets them be compared index by index below. Their 3 s of life outlasts the 2.5 s
        // simulated, so none drops out.
        ParticleSimulation Make() => new(maxParticles: 5000, seed: 4)
        {
            EmissionRate = 0,
            StartLifetime = FloatRange.Constant(3),
            Gravity = new Vector2(0, 980),
            ConeHalfAngle = 1,
        };
        ParticleSimulation coarse = Make();
        ParticleSimulation fine = Make();
        coarse.Emit(20);
        fine.Emit(20);

        // Gravity alone moves a particle 0.5 x 980 x 2.5² = 3062.5 units in this time, and a
        // single plain Euler step would be wrong by that much. The tolerance of 0.5 therefore
        // demands a step that integrates the acceleration exactly.
        coarse.Step(2.5f);
        for (int i = 0; i < 250; i++)
        {
            fine.Step(0.01f);
        }

        for (int i = 0; i < 20; i++)
        {
            Assert.True(Vector2.Distance(fine.Alive[i].Position, coarse.Alive[i].Position) < 0.5f);
            Assert.True(Vector2.Distance(fine.Alive[i].Velocity, coarse.Alive[i].Velocity) < 0.05f);
        }

        // 50 simulated seconds in one call: only the last 3 s of births can be alive.
        coarse.EmissionRate = 100;
        coarse.SimulationSpeed = 50;
        coarse.Step(1f);
        // 3 s of births at 100 per second is 300; 299 allows for the one on the edge of its
        // lifetime. The 20 earlier particles had 0.5 s left and are gone too.
        Assert.InRange(coarse.AliveCount, 299, 300);
        foreach (Particle p in coarse.Alive)
        {
            Assert.True(float.IsFinite(p.Position.X) && float.IsFinite(p.Position.Y));
            Assert.InRange(p.RemainingLifetime, 0f, 3f);
        }
    }

    [Fact]
    public void Max_particles_is_never_exceeded()
    {
        var simulation = new ParticleSimulation(maxParticles: 50) { EmissionRate = 10000, StartLifetime = FloatRange.Constant(10) };
        simulation.Step(1f);
        Assert.Equal(50, simulation.AliveCount);
        simulation.Emit(100);
        simulation.SetParticles(new Particle[10], 10); // replaces, adds none: no room
        Assert.Equal(50, simulation.AliveCount);

        simulation.MaxParticles = 20;
        // Lowering the limit drops the surplus at once, without waiting for a step.
        Assert.Equal(20, simulation.AliveCount);
        // Blank particles still held have no life left and go in this step, but 10000 x 0.1 = 1000
        // births are due, so the count returns to the limit and must stop there.
        simulation.Step(0.1f);
        Assert.Equal(20, simulation.AliveCount);
    }

    [Fact]
    public void Get_and_set_round_trip_replaces_the_first_particles_and_appends_the_rest()
    {
        var simulation = Moving();
        simulation.Step(0.2f);
        int alive = simulation.AliveCount;
        // The two slots past the live count stay blank after GetParticles; the loop fills them so
        // that they can be appended later.
        var buffer = new Particle[alive + 2];

        Assert.Equal(alive, simulation.GetParticles(buffer));
        for (int i = 0; i < buffer.Length; i++)
        {
            buffer[i].Position = new Vector2(i, -i);
            buffer[i].RemainingLifetime = 1;
            buffer[i].StartLifetime = 1;
        }

        // Only the first three are written. The fourth must keep its simulated position rather
        // than take the buffer's (3, -3), which the last check of this block shows.
        simulation.SetParticles(buffer, 3);
        var back = new Particle[alive];
        simulation.GetParticles(back);
        Assert.Equal(buffer[..3], back[..3]);
        Assert.NotEqual(buffer[3].Position, back[3].Position);

        simulation.SetParticles(buffer, buffer.Length);
        Assert.Equal(alive + 2, simulation.AliveCount);
        Assert.Equal(buffer, simulation.Alive.ToArray());
        Assert.Throws<ArgumentOutOfRangeException>(() => simulation.SetParticles(buffer, buffer.Length + 1));

        // Written with no life left: gone at the next step.
        buffer[0].RemainingLifetime = 0;
        simulation.SetParticles(buffer, 1);
        // With emission off and one second of life in the other particles, the short step can only
        // remove the one written without life: alive + 2 - 1.
        simulation.EmissionRate = 0;
        simulation.Step(0.001f);
        Assert.Equal(alive + 1, simulation.AliveCount);
    }

    [Theory]
    [InlineData(EmitterShape.Box)]
    [InlineData(EmitterShape.Circle)]
    public void Particles_are_born_inside_the_shape_and_fly_within_the_cone(EmitterShape shape)
    {
        var simulation = new ParticleSimulation(maxParticles: 2000, seed: 9)
        {
            Shape = shape,
            EmitterPosition = new Vector2(100, 200),
            BoxSize = new Vector2(40, 10),
            CircleRadius = 15,
            Direction = new Vector2(0, -2),
            ConeHalfAngle = 0.5f,
        };

        simulation.Emit(2000);

        float minX = float.MaxValue, maxX = float.MinValue;
        foreach (Particle p in simulation.Alive)
        {
            Vector2 offset = p.Position - new Vector2(100, 200);
            // The sizes are full widths centred on the emitter, so a 40 x 10 box reaches 20 and 5
            // to each side. The circle's extra 0.001 is for rounding.
            if (shape == EmitterShape.Box)
            {
                Assert.True(Math.Abs(offset.X) <= 20 && Math.Abs(offset.Y) <= 5, $"{offset}");
            }
            else
            {
                Assert.True(offset.Length() <= 15.001f, $"{offset}");
            }

            float fromUp = MathF.Acos(Vector2.Dot(Vector2.Normalize(p.Velocity), new Vector2(0, -1)));
            Assert.True(fromUp <= 0.5001f, $"{fromUp}");
            minX = Math.Min(minX, offset.X);
            maxX = Math.Max(maxX, offset.X);
        }

        // Spread over the area, not piled in the middle.
        float reach = shape == EmitterShape.Box ? 20 : 15;
        // The fixed seed makes the 2000 positions the same on each run, so this check on random
        // points does not pass one time and fail the next.
        Assert.True(minX < -0.9f * reach && maxX > 0.9f * reach);
    }

    [Fact]
    public void Colour_and_size_follow_the_particle_age()
    {
        // The colour fades in over the first 20 % of life and out over the last 30 %: at 10 %
        // alpha is 0.1 / 0.2 = 0.5, at 85 % it is 0.15 / 0.3 = 0.5. Size grows linearly from 10 to
        // 30, giving 10 x (1 + 2 x 0.1) = 12 and 10 x (1 + 2 x 0.85) = 27.
        var simulation = new ParticleSimulation
        {
            EmissionRate = 0,
            StartLifetime = FloatRange.Constant(2),
            StartSize = FloatRange.Constant(10),
            EndSizeMultiplier = 3,
            StartColor = new Vector4(1, 0.5f, 0.25f, 1),
            ColorOverLifetime = ColorGradient.FadeInOut(0.2f, 0.3f),
        };
        simulation.Emit(1);
        Assert.Equal(0f, simulation.Alive[0].Color.W);

        simulation.Step(0.2f); // 10 % of the life: half faded in
        Assert.True(Vector4.Distance(new Vector4(1, 0.5f, 0.25f, 0.5f), simulation.Alive[0].Color) < 1e-5f);
        Assert.Equal(12f, simulation.Alive[0].Size, 4);

        simulation.Step(1.5f); // 85 %: half faded out
        Assert.Equal(0.5f, simulation.Alive[0].Color.W, 4);
        Assert.Equal(0.5f, simulation.Alive[0].Color.Y, 4);
        Assert.Equal(27f, simulation.Alive[0].Size, 4);
    }

    [Fact]
    public void Same_seed_same_particles()
    {
        ParticleSimulation a = Moving();
        ParticleSimulation b = Moving();
        for (int i = 0; i < 30; i++)
        {
            a.Step(1 / 60f);
            b.Step(1 / 60f);
        }

        Assert.Equal(a.Alive.ToArray(), b.Alive.ToArray());
    }

    /// <summary>
    /// Lifetime, speed, spin and heading are all drawn at random, so equal results depend on the
    /// seed. The shortest life is 1 s and the tests using this simulate at most 0.5 s, so nothing
    /// dies in them and the limit of 500 is not reached.
    /// </summary>
    private static ParticleSimulation Moving() => new(maxParticles: 500, seed: 1)
    {
        EmissionRate = 200,
        StartLifetime = new FloatRange(1, 2),
        StartSpeed = new FloatRange(50, 150),
        AngularVelocity = new FloatRange(-1, 1),
        Gravity = new Vector2(0, 100),
        ConeHalfAngle = MathF.PI,
        ColorOverLifetime = ColorGradient.FadeInOut(0.1f, 0.5f),
    };
}
