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

        // Independent blocks, not alternatives: a name is tested for each family word in turn.
        foreach (var family in ThemeFamily.All)
        {
            if (!themeName.Contains(family.Word, StringComparison.Ordinal))
            {
                continue;
            }

            Log.Write("theme controller yes");
            family.EnableSlides(ImageController.Instance!);
            foreach (var theme in ThemeTable.All)
            {
                if (theme.Family == family && themeName == theme.Name)
                {
                    Choose(theme.TransitionObject(this));
                }
            }
        }
    }

    private void Choose(SceneObject? transition)
    {
        Log.Write("Yess");
        transition!.SetActive(true);
        tempTheme = transition;
    }
}
