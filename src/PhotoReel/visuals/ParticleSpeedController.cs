/*
 * Turns the level kept by a beat listener into the simulation speed of the particle system that
 * the first frame finds on the same object. The listener is reached through its static Instance,
 * so each frame uses the particleSpeed its latest spectrum event left there. A missing listener or
 * slider counts as 0 and is logged once; without a particle system every operation returns early.
 */
using System.Numerics;
using PhotoReel.HostLink;
using PhotoReel.Platform.Particles;
using PhotoReel.Platform.Scene;
using PhotoReel.Platform.Ui;

namespace PhotoReel.Visuals;

/// <summary>
/// Sets the particle system's simulation speed every frame from the music: the particleSpeed of
/// the theme type's listener times 999, plus the slider's value. Two operations push the live
/// particles faster for scene controls.
/// </summary>
public class ParticleSpeedController : Behaviour, IReplayedFromStart
{
    public ParticleSystem? ps;
    private int particleCount;
    private Particle[] particles = [];
    public float speedAccerlator;
    public Slider? slider;

    /// <summary>
    /// Keyed by the message text, so a condition met again every frame is logged only the first
    /// time; a replay does not clear it.
    /// </summary>
    private readonly HashSet<string> _warned = new(StringComparer.Ordinal);

    protected override void OnFirstFrame()
    {
        // Replaces whatever ps held before, with null if the object has no such component.
        ps = SceneObject.GetComponent<ParticleSystem>();
        if (ps is null)
        {
            Warn("no particle system on its object, it does nothing");
            return;
        }

        particleCount = ps.AliveCount;
        particles = new Particle[particleCount];
    }

    protected override void OnFrame()
    {
        var main = ps;
        if (main is null)
        {
            return;
        }

        var data = DataController.Instance;
        if (data is null)
        {
            Warn("no DataController, the transition listener is read");
        }

        float speed;
        // A null data fails this test too, so it falls through to the transition listener.
        if (data?.themeType == "status")
        {
            speed = BeatDetection.Instance?.particleSpeed ?? Missing("BeatDetection");
        }
        else
        {
            speed = BeatDetectionTransition.Instance?.particleSpeed ?? Missing("BeatDetectionTransition");
        }

        float baseSpeed;
        if (slider is not null)
        {
            baseSpeed = slider.Value;
        }
        else
        {
            Warn("no slider wired, the base speed reads as 0");
            baseSpeed = 0f;
        }

        // A level of 0.001 with the slider at 2 gives 0.999 + 2 = 2.999.
        main.SimulationSpeed = (speed * 999f) + baseSpeed;
    }

    /// <summary>A replay's first step runs at the slider's speed, not at the music heard before it.</summary>
    public void ReplayFromStart()
    {
        if (ps is not null)
        {
            ps.SimulationSpeed = slider?.Value ?? 0f;
        }
    }

    public void SpeedUpParticles(float acceleration)
    {
        if (ps is null)
        {
            return;
        }

        ps.VelocityOverLifetimeSpeedModifier = speedAccerlator;
    }

    public void SpeedUpParticlesNew(float acceleration)
    {
        if (ps is null)
        {
            return;
        }

        // Sized for a full system; only the first n entries are then changed and handed back.
        particles = new Particle[ps.MaxParticles];
        var n = ps.GetParticles(particles);
        for (var i = 0; i < n; i++)
        {
            var v = particles[i].Velocity;
            var length = v.Length();
            // Dividing by a zero length would give NaN, so a resting particle stays at rest
            // whatever the acceleration. Otherwise the direction is kept: (3, 4) with acceleration
            // 1 goes from length 5 to 6, giving (3.6, 4.8). An acceleration below -length reverses
            // it.
            var unit = length > 0f ? v / length : Vector2.Zero;
            particles[i].Velocity = unit * (length + acceleration);
        }

        ps.SetParticles(particles, n);
    }

    /// <summary>
    /// Returns the fallback level so that it can stand right of ??, where it runs only when the
    /// listener is null.
    /// </summary>
    private float Missing(string listener)
    {
        Warn("no " + listener + " in the scene, its particleSpeed reads as 0");
        return 0f;
    }

    private void Warn(string what)
    {
        if (_warned.Add(what))
        {
            Log.Warning($"ParticleSpeedController on '{SceneObject.Name}': {what}");
        }
    }
}
