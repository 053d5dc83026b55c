/*
 * Maps a theme name to the animator component that plays it. Attach picks the case, adds that
 * animator to the transition object with its mask texture, then spreads the slots over the
 * animator's image1 to image10 through the Slots helper. The cases repeat the same assignment
 * because each one fills the fields of a different animator class. A new theme needs a case here,
 * or its name is rejected.
 */
using PhotoReel.Platform.Graphics;
using PhotoReel.Platform.Scene;
using PhotoReel.Themes;

namespace PhotoReel.Screen;

/// <summary>Puts each theme's animator on its transition object, wired to its slide set and masks.</summary>
public static class ThemeAnimators
{
    /// <summary>
    /// Needs at least ten slots, in the order the images should be numbered: slots[0] becomes
    /// image1 and slots[9] becomes image10. Either mask may be null and is passed on as it is. Each
    /// call adds another component, with no check for an animator already there.
    /// </summary>
    public static void Attach(SceneObject transition, string themeName, SceneObject[] slots, Texture? mask, Texture? flipMask)
    {
        ArgumentNullException.ThrowIfNull(transition);
        ArgumentNullException.ThrowIfNull(slots);
        switch (themeName)
        {
            case "Simple Fade":
                // The initializer sets the mask before the component is attached; the images are
                // assigned only after AddComponent returns.
                var sf = transition.AddComponent(new SimpleFade { texture = mask });
                (sf.image1, sf.image2, sf.image3, sf.image4, sf.image5, sf.image6, sf.image7, sf.image8, sf.image9, sf.image10) = Slots(slots);
                break;
            case "RightLeft CutOff":
                // This theme and "UpDown CutOff" also take flipMask; the other cases ignore it.
                var rl = transition.AddComponent(new RightLeftCut { texture = mask, flipTexture = flipMask });
                (rl.image1, rl.image2, rl.image3, rl.image4, rl.image5, rl.image6, rl.image7, rl.image8, rl.image9, rl.image10) = Slots(slots);
                break;
            case "UpDown CutOff":
                var ud = transition.AddComponent(new UpDownCut { texture = mask, flipTexture = flipMask });
                (ud.image1, ud.image2, ud.image3, ud.image4, ud.image5, ud.image6, ud.image7, ud.image8, ud.image9, ud.image10) = Slots(slots);
                break;
            case "Simple CutOff":
                var sc = transition.AddComponent(new SimpleCutOff { texture = mask });
                (sc.image1, sc.image2, sc.image3, sc.image4, sc.image5, sc.image6, sc.image7, sc.image8, sc.image9, sc.image10) = Slots(slots);
                break;
            case "Abstract CutOff":
                var ac = transition.AddComponent(new AbstractCutOff { texture = mask });
                (ac.image1, ac.image2, ac.image3, ac.image4, ac.image5, ac.image6, ac.image7, ac.image8, ac.image9, ac.image10) = Slots(slots);
                break;
            case "Line CutOff":
                var lc = transition.AddComponent(new LineCutOff { texture = mask });
                (lc.image1, lc.image2, lc.image3, lc.image4, lc.image5, lc.image6, lc.image7, lc.image8, lc.image9, lc.image10) = Slots(slots);
                break;
            case "Dotted CutOff":
                var dc = transition.AddComponent(new DottedCutoff { texture = mask });
                (dc.image1, dc.image2, dc.image3, dc.image4, dc.image5, dc.image6, dc.image7, dc.image8, dc.image9, dc.image10) = Slots(slots);
                break;
            case "Simple Dissolve":
                var sd = transition.AddComponent(new SimpleDissolve { texture = mask });
                (sd.image1, sd.image2, sd.image3, sd.image4, sd.image5, sd.image6, sd.image7, sd.image8, sd.image9, sd.image10) = Slots(slots);
                break;
            case "Tiny Dissolve":
                var td = transition.AddComponent(new TinyDissolve { texture = mask });
                (td.image1, td.image2, td.image3, td.image4, td.image5, td.image6, td.image7, td.image8, td.image9, td.image10) = Slots(slots);
                break;
            case "Water Dissolve":
                var wd = transition.AddComponent(new WaterDissolve { texture = mask });
                (wd.image1, wd.image2, wd.image3, wd.image4, wd.image5, wd.image6, wd.image7, wd.image8, wd.image9, wd.image10) = Slots(slots);
                break;
            default:
                // The match is exact, case included, so "simple fade" ends up here, as does a null
                // name.
                throw new ArgumentException("unknown theme " + themeName, nameof(themeName));
        }
    }

    /// <summary>
    /// Returning a tuple lets each case fill ten fields in one deconstruction, matched by position.
    /// Fewer than ten slots throws IndexOutOfRangeException; slots past the tenth are ignored.
    /// </summary>
    private static (SceneObject, SceneObject, SceneObject, SceneObject, SceneObject, SceneObject, SceneObject, SceneObject, SceneObject, SceneObject) Slots(SceneObject[] s) =>
        (s[0], s[1], s[2], s[3], s[4], s[5], s[6], s[7], s[8], s[9]);
}
