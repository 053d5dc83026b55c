/*
 * Tests the scene component that wraps a particle simulation. The first test lets the harness run
 * frames and expects the same particles as a bare simulation stepped by hand with equal seed,
 * limit and settings. The second writes two particles, draws once into a recording context and
 * checks the order of calls, the place, the size and the tint.
 */
using System.Numerics;
using PhotoReel.Platform.Particles;
using PhotoReel.Platform.Scene;
using PhotoReel.Platform.Ui;
using PhotoReel.Tests.Support;

namespace PhotoReel.Tests.Particles;

public sealed class ParticleSystemTests
{
    private static ParticleSimulation Configure(ParticleSimulation sim, float speed)
    {
        sim.EmissionRate = 120;
        sim.StartLifetime = new FloatRange(3, 3);
        sim.StartSpeed = new FloatRange(60, 60);
        sim.EmitterPosition = new Vector2(50, 100);
        sim.SimulationSpeed = speed;
        return sim;
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(2.5f)]
    [InlineData(0f)]
    public void Each_frame_steps_the_simulation_by_the_frame_time_at_its_speed(float speed)
    {
        using var h = new Harness();
        var system = h.Scene.CreateObject("sparkles").AddComponent(new ParticleSystem(500, seed: 4));
        Configure(system.Simulation, speed);
        var reference = Configure(new ParticleSimulation(500, seed: 4), speed);

        // The first frame lasts 0: thirty more of 1/60 s.
        h.Frames(31);
        for (var i = 0; i < 30; i++)
        {
            reference.Step(1 / 60f);
        }

        Assert.Equal(reference.AliveCount, system.AliveCount);
        // 120 per second for 0.5 s is 60 births at speed 1 and 150 at 2.5. The 3 s lifetime
        // exceeds the longest run of 1.25 simulated seconds, so none has died.
        Assert.Equal(speed == 0 ? 0 : (int)(60 * speed), system.AliveCount);
        var buffer = new Particle[system.MaxParticles];
        var n = system.GetParticles(buffer);
        Assert.Equal(reference.Alive.ToArray(), buffer[..n]);
    }

    [Fact]
    public void Draws_each_visible_particle_as_the_one_dot_added_at_its_place_in_the_objects_rectangle()
    {
        using var h = new Harness();
        var system = h.Scene.CreateObject("sparkles").AddComponent(new ParticleSystem(10));
        // The second particle has alpha 0 and must be skipped, which leaves a single texture call.
        system.SetParticles(
            [
                new Particle { Position = new Vector2(10, 20), Size = 8, Color = new Vector4(1, 0.5f, 0.25f, 0.8f), RemainingLifetime = 1 },
                new Particle { Position = new Vector2(30, 40), Size = 6, Color = new Vector4(1, 1, 1, 0), RemainingLifetime = 1 },
            ],
            2);

        // The object's rectangle drawn at (100, 200), twice the size.
        var world = Matrix3x2.CreateScale(2f) * Matrix3x2.CreateTranslation(100, 200);
        var draw = new RecordingDrawContext();
        system.Draw(draw, new UiDrawState(world, 360, 640, 0.5f));

        Assert.Equal(["clip", "blend Additive", "texture", "end blend", "end clip"], draw.Calls);
        var (texture, center, size, tint) = draw.Textures[0];
        Assert.Same(system.Dot, texture);
        // The scale applies before the shift: (10, 20) x 2 + (100, 200) = (120, 240). The size 8
        // doubles to 16, and the particle's alpha 0.8 times the draw state's 0.5 gives 0.4.
        Assert.Equal(new Vector2(120, 240), center);
        Assert.Equal(new Vector2(16, 16), size);
        Assert.Equal(new Platform.Graphics.Color(1, 0.5f, 0.25f, 0.4f), tint);
    }
}
