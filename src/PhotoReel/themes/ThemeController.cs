using PhotoReel.HostLink;
using PhotoReel.Platform.Scene;
using PhotoReel.Slides;

namespace PhotoReel.Themes;

/// <summary>Turns the theme type and name into one slide set and one transition object.</summary>
public class ThemeController : Behaviour
{
    public static ThemeController? Instance;

    public string? themeName;
    public string? themeType;
    public ImageController? imageController;
    public SceneObject? simpleFade;
    public SceneObject? simpleCutOff;
    public SceneObject? simpleDissolve;
    public SceneObject? abstractCutOff;
    public SceneObject? lineCutOff;
    public SceneObject? tinyDissolve;
    public SceneObject? dottedCutOff;
    public SceneObject? waterDissolve;
    public SceneObject? rightLeftCutOff;
    public SceneObject? upDownCutOff;
    public SceneObject? tempTheme;

    protected override void OnCreate() => Instance = this;

    protected override void OnFirstFrame()
    {
        themeName = DataController.Instance!.themeName;
        themeType = DataController.Instance.themeType;
        Log.Write("theme controller name " + themeName + themeType);
        ThemeChooser(themeType, themeName);
    }

    public void ThemeChooser(string? themeType, string? themeName)
    {
        if (themeType == "status")
        {
            ImageController.Instance!.EnableStatusImage();
            return;
        }

        if (themeName is null)
        {
            // The host gave no theme name: nothing to choose, said once instead of failing on it.
            Log.Warning("no theme name was given: no slide set is shown");
            return;
        }

        // Three independent blocks: a name is tested for each family word in turn.
        if (themeName.Contains("Fade", StringComparison.Ordinal))
        {
            Log.Write("theme controller yes");
            ImageController.Instance!.EnableSetFadeImages();
            Choose(themeName, "Simple Fade", simpleFade);
        }

        if (themeName.Contains("CutOff", StringComparison.Ordinal))
        {
            Log.Write("theme controller yes");
            ImageController.Instance!.EnableSetCutOffImages();
            Choose(themeName, "Simple CutOff", simpleCutOff);
            Choose(themeName, "Abstract CutOff", abstractCutOff);
            Choose(themeName, "Line CutOff", lineCutOff);
            Choose(themeName, "Dotted CutOff", dottedCutOff);
            Choose(themeName, "RightLeft CutOff", rightLeftCutOff);
            Choose(themeName, "UpDown CutOff", upDownCutOff);
        }

        if (themeName.Contains("Dissolve", StringComparison.Ordinal))
        {
            Log.Write("theme controller yes");
            ImageController.Instance!.EnableSetDissolveImages();
            Choose(themeName, "Simple Dissolve", simpleDissolve);
            Choose(themeName, "Tiny Dissolve", tinyDissolve);
            Choose(themeName, "Water Dissolve", waterDissolve);
        }
    }

    private void Choose(string themeName, string exactName, SceneObject? transition)
    {
        if (themeName != exactName)
        {
            return;
        }

        Log.Write("Yess");
        transition!.SetActive(true);
        tempTheme = transition;
    }
}
