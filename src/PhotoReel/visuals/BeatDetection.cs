using System.Numerics;
using PhotoReel.Platform.Scene;
using PhotoReel.Platform.Ui;

namespace PhotoReel.Visuals;

/// <summary>
/// The listener of the single-image theme: keeps the level of the band handled last as
/// particleSpeed and scales its object by the beat slider's value times that level.
/// </summary>
public class BeatDetection : Behaviour, IReplayedFromStart
{
    public static BeatDetection? Instance;

    public int beatSpeed;
    public float particleSpeed;
    public Slider? beatSlider;

    private bool _warnedNoSlider;

    protected override void OnCreate() => Instance = this;

    protected override void OnFirstFrame() => BeatListening.Subscribe(this, Log, onOnbeatDetected, onSpectrum);

    /// <summary>A replay has heard nothing yet: the particles' speed starts from the slider alone.</summary>
    public void ReplayFromStart() => particleSpeed = 0f;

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
            var v = BeatListening.SliderValue(beatSlider, this, Log, ref _warnedNoSlider);
            var k = (v * level) + 1f;

            // The development editor draws a line from (i, 0, 0) to (k, k, 0) here; nothing shows it on screen.
            SceneObject.Transform.LocalScale = new Vector3(k, k, 0f);
            Log.Write("Spectrum!!!");
        }
    }
}
