/*
 * Drives the opacity of the image beside it from the beat analyser's spectrum events, each band
 * overwriting alpha and particleSpeed, so the last band's values stay.
 */
using System.Globalization;
using PhotoReel.Platform.Scene;
using PhotoReel.Platform.Ui;

namespace PhotoReel.Visuals;

/// <summary>Sets the opacity of the image on its own object to 999 x level, unclamped, and logs it.</summary>
public class NavratriBeatDetection : Behaviour
{
    public static NavratriBeatDetection? Instance;

    public int beatSpeed;
    public float particleSpeed;

    private Image? image;
    private bool _warnedNoImage;

    protected override void OnCreate() => Instance = this;

    protected override void OnFirstFrame()
    {
        BeatListening.Subscribe(this, Log, onOnbeatDetected, onSpectrum);
        image = SceneObject.GetComponent<Image>();
    }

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
            // Looked up again for each band, so an image added or removed after the first frame is
            // noticed.
            image = SceneObject.GetComponent<Image>();
            if (image is null)
            {
                if (!_warnedNoImage)
                {
                    _warnedNoImage = true;
                    Log.Warning($"NavratriBeatDetection on '{SceneObject.Name}': no image on its object, nothing to fade");
                }

                // particleSpeed is set before this point, so it follows the level even without an
                // image.
                continue;
            }

            // Alpha passes 1 at a level just above 0.001; a level of 0.01 gives 9.99.
            image.Color = image.Color with { A = 999f * level };
            Log.Write("Navratri " + image.Color.A.ToString(CultureInfo.CurrentCulture));
        }
    }
}
