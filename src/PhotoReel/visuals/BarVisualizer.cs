using System.Numerics;
using PhotoReel.Platform.Audio;
using PhotoReel.Platform.Scene;

namespace PhotoReel.Visuals;

/// <summary>
/// Stretches its object with the loudness of the mixed output: every frame the summed magnitude
/// of the latest detail samples of channel 0, times amplitude, on top of the starting y scale.
/// </summary>
public class BarVisualizer : Behaviour
{
    public int detail = 500;
    public float minValue = 1f;
    public float amplitude = 0.1f;

    private Vector3 startScale;
    private float[] _samples = [];
    private bool _warnedNoOutput;

    protected override void OnFirstFrame() => startScale = SceneObject.Transform.LocalScale;

    protected override void OnFrame()
    {
        if (_samples.Length != detail)
        {
            _samples = new float[Math.Max(0, detail)];
        }

        var sum = 0f;
        var engine = Context.GetService<AudioEngine>();
        if (engine is not null)
        {
            engine.GetOutputData(_samples, 0);
            foreach (var s in _samples)
            {
                sum += Math.Abs(s);
            }
        }
        else if (!_warnedNoOutput)
        {
            _warnedNoOutput = true;
            Log.Warning($"BarVisualizer on '{SceneObject.Name}': no audio output, it reads silence");
        }

        Log.Write("GYOTO");
        SceneObject.Transform.LocalScale = new Vector3(minValue, startScale.Y + (amplitude * sum), minValue);
    }
}
