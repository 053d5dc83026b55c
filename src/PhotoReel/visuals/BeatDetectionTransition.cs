using PhotoReel.Platform.Scene;
using PhotoReel.Platform.Ui;

namespace PhotoReel.Visuals;

/// <summary>The listener of the transition themes: only particleSpeed, the level of the band handled last.</summary>
public class BeatDetectionTransition : Behaviour, IReplayedFromStart
{
    public static BeatDetectionTransition? Instance;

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

            // k only places the development editor's debug line from (i, 0, 0) to (k, k, 0).
            var k = (BeatListening.SliderValue(beatSlider, this, Log, ref _warnedNoSlider) * level) + 1f;
            _ = k;
            Log.Write("Spectrum!!!");
        }
    }
}
