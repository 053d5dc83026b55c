using PhotoReel.Platform.Analysis;
using PhotoReel.Platform.Scene;

namespace PhotoReel.Visuals;

/// <summary>How the listeners reach the beat analyser: the first one in the scene, found by kind.</summary>
internal static class BeatListening
{
    /// <summary>
    /// Adds the beat handler, then the spectrum handler, to the scene's first beat analyser.
    /// Without one the listener stays inert and says so once.
    /// </summary>
    public static bool Subscribe(Behaviour listener, Log log, Action onBeat, Action<float[]> onSpectrum)
    {
        var analyser = listener.SceneObject.Scene.FindComponent<BeatAnalyser>();
        if (analyser is null)
        {
            log.Warning($"{listener.GetType().Name} on '{listener.SceneObject.Name}': no beat analyser in the scene, it stays still");
            return false;
        }

        analyser.Beat += onBeat;
        analyser.Spectrum += onSpectrum;
        return true;
    }

    /// <summary>The value of a slider the scene did not wire reads as 0, with one warning.</summary>
    public static float SliderValue(Platform.Ui.Slider? slider, Behaviour listener, Log log, ref bool warned)
    {
        if (slider is not null)
        {
            return slider.Value;
        }

        if (!warned)
        {
            warned = true;
            log.Warning($"{listener.GetType().Name} on '{listener.SceneObject.Name}': no beatSlider wired, its value reads as 0");
        }

        return 0f;
    }
}
