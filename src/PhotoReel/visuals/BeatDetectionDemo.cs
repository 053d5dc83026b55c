using System.Numerics;
using PhotoReel.Platform.Scene;

namespace PhotoReel.Visuals;

/// <summary>Stretches its object to level x beatAccerlator in y and writes "Beat!!!" on every beat.</summary>
public class BeatDetectionDemo : Behaviour
{
    public int beatAccerlator;

    protected override void OnFirstFrame() => BeatListening.Subscribe(this, Log, onOnbeatDetected, onSpectrum);

    public void onOnbeatDetected() => Log.Write("Beat!!!");

    public void onSpectrum(float[] spectrum)
    {
        ArgumentNullException.ThrowIfNull(spectrum);
        for (var i = 0; i < spectrum.Length; i++)
        {
            SceneObject.Transform.LocalScale = new Vector3(1f, spectrum[i] * beatAccerlator, 0f);
        }
    }
}
