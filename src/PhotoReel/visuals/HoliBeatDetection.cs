/*
 * Stretches its object on each spectrum event of the scene's beat analyser, every band overwriting
 * the scale and particleSpeed left by the one before, so the last band's level is what stays.
 */
using System.Numerics;
using PhotoReel.Platform.Scene;

namespace PhotoReel.Visuals;

/// <summary>Stretches its object upward with the level: y = 50 x level + 1, x left as it is.</summary>
public class HoliBeatDetection : Behaviour
{
    public static HoliBeatDetection? Instance;

    public int beatSpeed;
    public float particleSpeed;

    protected override void OnCreate() => Instance = this;

    protected override void OnFirstFrame() => BeatListening.Subscribe(this, Log, onOnbeatDetected, onSpectrum);

    public void onOnbeatDetected()
    {
    }

    public void onSpectrum(float[] spectrum)
    {
        ArgumentNullException.ThrowIfNull(spectrum);
        var transform = SceneObject.Transform;
        for (var i = 0; i < spectrum.Length; i++)
        {
            var level = spectrum[i];
            particleSpeed = level;
            var x = transform.LocalScale.X;
            // Silence gives a height of 1, and a level of 0.02 gives 50 x 0.02 + 1 = 2.
            var y = (50f * level) + 1f;
            transform.LocalScale = new Vector3(x, y, 0f);
            Log.Write("Spectrum!!!");
        }
    }
}
