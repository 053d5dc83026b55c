using System.Numerics;
using PhotoReel.Platform.Scene;
using PhotoReel.Platform.Ui;

namespace PhotoReel.Visuals;

/// <summary>Scales its object evenly with the level: k = 50 x level + 1 in x and y.</summary>
public class RamParticleSpeed : Behaviour
{
    public static RamParticleSpeed? Instance;

    public int beatSpeed;
    public float particleSpeed;

    // Declared like the other listeners' slider; this one never reads it.
    public Slider? beatSlider;

    protected override void OnCreate() => Instance = this;

    protected override void OnFirstFrame() => BeatListening.Subscribe(this, Log, onOnbeatDetected, onSpectrum);

    public void onOnbeatDetected()
    {
    }

    public void onSpectrum(float[] spectrum)
    {
        ArgumentNullException.ThrowIfNull(spectrum);
        for (var i = 0; i < spectrum.Length; i++)
        {
            var level = spectrum[i];
            particleSpeed = level;
            var k = (50f * level) + 1f;
            SceneObject.Transform.LocalScale = new Vector3(k, k, 0f);
            Log.Write("Spectrum!!!");
        }
    }
}
