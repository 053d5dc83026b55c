/*
 * Checks how a controller turns a theme's beat value and a slider into a particle system's
 * simulation speed, and how its two direct calls alter particle velocities. Each test builds its
 * own Rig, which wires the launch data, both beat sources and the controller into one harness.
 * Source and slider changes reach the particle system only when a frame runs, so those tests set
 * values, step the harness and then read. The direct calls take effect at once, without a frame.
 */
using System.Numerics;
using PhotoReel.HostLink;
using PhotoReel.Platform.Particles;
using PhotoReel.Platform.Ui;
using PhotoReel.Tests.Support;
using PhotoReel.Visuals;

namespace PhotoReel.Tests.Visuals;

[Collection("Screen")]
public sealed class ParticleSpeedControllerTests
{
    /// <summary>The launch data, both speed sources and a particle system with the controller, slider at 0.5.</summary>
    private sealed class Rig : IDisposable
    {
        public Rig(string? themeType)
        {
            // The data object is created before the components that depend on the theme type, and
            // the closing frame lets them start, so tests receive a controller that already holds
            // its particle system.
            H = new Harness(Harness.Extras(Harness.Photos(4), type: themeType));
            H.Scene.CreateObject("data").AddComponent(new DataController());
            Status = H.Scene.CreateObject("status").AddComponent(new BeatDetection());
            Transition = H.Scene.CreateObject("transition").AddComponent(new BeatDetectionTransition());
            var o = H.Scene.CreateObject("particles");
            System = o.AddComponent(new ParticleSystem(50));
            Controller = o.AddComponent(new ParticleSpeedController { slider = Slider, speedAccerlator = 2.5f });
            H.Frames(1);
        }

        public Harness H { get; }

        /// <summary>
        /// Property initialisers run before the constructor body, so this slider exists by the time
        /// the controller is given it.
        /// </summary>
        public Slider Slider { get; } = new() { MaxValue = 3, Value = 0.5f };

        public BeatDetection Status { get; }

        public BeatDetectionTransition Transition { get; }

        public ParticleSystem System { get; }

        public ParticleSpeedController Controller { get; }

        public void Dispose() => H.Dispose();
    }

    /// <summary>
    /// The expected speed is the chosen source's value times 999 plus the slider: 0.001 gives 0.999
    /// + 0.5 = 1.499, and 0.002 gives 1.998 + 0.5 = 2.498. The comparison is case-sensitive, so
    /// "Status" falls to the transition source, as does a missing type.
    /// </summary>
    [Theory]
    [InlineData("status", 1.499f)]
    [InlineData("Status", 2.498f)]
    [InlineData("transition", 2.498f)]
    [InlineData(null, 2.498f)]
    public void The_status_theme_reads_beat_detection_every_other_type_beat_detection_transition(string? themeType, float speed)
    {
        using var rig = new Rig(themeType);
        Assert.Same(rig.System, rig.Controller.ps);
        // The two sources get different values so that the resulting speed reveals which one was
        // read.
        rig.Status.particleSpeed = 0.001f;
        rig.Transition.particleSpeed = 0.002f;
        rig.H.Frames(1);
        Assert.Equal(speed, rig.System.SimulationSpeed, 5);

        // Read anew every frame.
        rig.Status.particleSpeed = 0;
        rig.Transition.particleSpeed = 0;
        rig.H.Frames(1);
        Assert.Equal(0.5f, rig.System.SimulationSpeed);
    }

    [Fact]
    public void Both_inputs_at_0_stop_the_particles()
    {
        using var rig = new Rig("transition");
        rig.System.Simulation.Emit(10);
        rig.Slider.Value = 0;
        // This frame carries the zero slider into the simulation speed. The first snapshot has to
        // come after it, or the particles could still move between the two.
        rig.H.Frames(1);
        var before = new Particle[10];
        rig.System.GetParticles(before);
        rig.H.Frames(20);
        var after = new Particle[10];
        rig.System.GetParticles(after);
        Assert.Equal(0f, rig.System.SimulationSpeed);
        Assert.Equal(before, after);
    }

    [Fact]
    public void Speed_up_particles_sets_the_modifier_to_speed_accerlator_whatever_the_argument()
    {
        using var rig = new Rig("transition");
        // The rig sets speedAccerlator to 2.5, and both a large and a negative argument must leave
        // exactly that value as the modifier.
        rig.Controller.SpeedUpParticles(100f);
        Assert.Equal(2.5f, rig.System.VelocityOverLifetimeSpeedModifier);
        rig.Controller.SpeedUpParticles(-3f);
        Assert.Equal(2.5f, rig.System.VelocityOverLifetimeSpeedModifier);
    }

    [Fact]
    public void Speed_up_particles_new_adds_to_each_speed_along_its_direction_and_a_particle_at_rest_stays_at_rest()
    {
        using var rig = new Rig("transition");
        rig.Controller.SpeedUpParticlesNew(1f); // no live particles: nothing to write back
        Assert.Equal(0, rig.System.AliveCount);

        // Three cases in one set: speed 5 on a slant, speed 0, and speed 2 straight down the
        // negative y axis.
        rig.System.SetParticles(
            [
                new Particle { Velocity = new Vector2(3, 4), RemainingLifetime = 5 },
                new Particle { Velocity = Vector2.Zero, RemainingLifetime = 5 },
                new Particle { Velocity = new Vector2(0, -2), RemainingLifetime = 5 },
            ],
            3);
        // The amount is added to the length and the old direction kept, so a negative result turns
        // the particle round. For (0, -2) the length becomes 2 - 8 = -6, and -6 along (0, -1) is
        // (0, 6).
        rig.Controller.SpeedUpParticlesNew(-8f);
        var after = new Particle[3];
        Assert.Equal(3, rig.System.GetParticles(after));
        AssertClose(new Vector2(-1.8f, -2.4f), after[0].Velocity); // 5 - 8: the other way, at speed 3
        // A zero vector has no direction, and plain normalising would divide by zero, so this
        // guards against NaN velocities.
        Assert.Equal(Vector2.Zero, after[1].Velocity);
        AssertClose(new Vector2(0, 6), after[2].Velocity);

        // The second call starts from the velocities the first one left: (-1.8, -2.4) has speed 3,
        // which becomes 4 in its new direction, not back towards the old one.
        rig.Controller.SpeedUpParticlesNew(1f);
        rig.System.GetParticles(after);
        AssertClose(new Vector2(-2.4f, -3.2f), after[0].Velocity);
    }

    /// <summary>
    /// Compares by distance because normalising and scaling leave rounding errors in floats that an
    /// exact comparison would reject.
    /// </summary>
    private static void AssertClose(Vector2 expected, Vector2 actual) =>
        Assert.True(Vector2.Distance(expected, actual) < 1e-5f, $"expected {expected}, got {actual}");
}
