using PhotoReel.Platform.Effects;
using PhotoReel.Slides;

namespace PhotoReel.Themes;

/// <summary>A family of themes: the word its names contain, its slide set and the transition style of that set.</summary>
public sealed class ThemeFamily
{
    public static readonly ThemeFamily Fade = new("Fade", TransitionStyle.Fade, images => images.EnableSetFadeImages());
    public static readonly ThemeFamily CutOff = new("CutOff", TransitionStyle.CutOff, images => images.EnableSetCutOffImages());
    public static readonly ThemeFamily Dissolve = new("Dissolve", TransitionStyle.Dissolve, images => images.EnableSetDissolveImages());

    private readonly Action<ImageController> _enableSlides;

    private ThemeFamily(string word, TransitionStyle style, Action<ImageController> enableSlides)
    {
        Word = word;
        Style = style;
        _enableSlides = enableSlides;
    }

    /// <summary>The families in the order the chooser tests their words.</summary>
    public static IReadOnlyList<ThemeFamily> All { get; } = [Fade, CutOff, Dissolve];

    /// <summary>The word every theme name of the family contains (case-sensitive).</summary>
    public string Word { get; }

    /// <summary>How the slots of the family's slide set show their transition.</summary>
    public TransitionStyle Style { get; }

    /// <summary>Shows the family's slide set and loads the photos into it.</summary>
    public void EnableSlides(ImageController images) => _enableSlides(images);

    public override string ToString() => Word;
}
