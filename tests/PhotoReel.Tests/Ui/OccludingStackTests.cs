/*
 * Checks when an OccludingStack lets its lowest slide be drawn with blending off. For each named
 * case the test builds the same two slides, changes one thing about the lower slide or the target,
 * draws into a RecordingDrawContext and looks for "blend Replace" just before the first texture.
 * The case name also selects the change, so it must match the text in the test body exactly.
 */
using System.Numerics;
using PhotoReel.Platform.Graphics;
using PhotoReel.Platform.Scene;
using PhotoReel.Platform.Ui;
using PhotoReel.Tests.Support;

namespace PhotoReel.Tests.Ui;

public sealed class OccludingStackTests
{
    /// <summary>
    /// The flag tells whether replacing is expected. A name that matches nothing in the test runs
    /// as the plain opaque case, because the switch has no default.
    /// </summary>
    public static TheoryData<string, bool> Cases => new()
    {
        { "opaque photo, full opacity, cleared target", true },
        { "target already drawn into", false },
        { "photo with transparent pixels", false },
        { "lowest slide half shown", false },
        { "lowest slide fading in", false },
        { "slot holds more than its photo", false },
        { "framed to fit, over its blurred copy", true },
        { "framed to fit, no blurred copy known to be opaque", false },
    };

    /// <summary>
    /// Two full-size slides: the lower one goes first into the target. Blending goes off for it
    /// only when it hides the clear entirely, so both ways give the same pixels.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void The_lowest_slide_is_drawn_with_blending_off_only_when_nothing_below_it_could_show(string name, bool replaced)
    {
        using var h = new Harness();
        var root = h.Scene.CreateObject("root");
        root.Rect = new RectLayout(0, 0, 720, 1280);
        var canvas = root.AddComponent(new Canvas());
        var stack = h.Scene.CreateObject("stack", root);
        stack.Rect = root.Rect;
        stack.AddComponent(new OccludingStack());
        var lower = Slide(h, stack, "lower", opaque: name != "photo with transparent pixels");
        // The upper slide is see-through, so the lower one still shows beneath it and the upper
        // one needs blending.
        Slide(h, stack, "upper", opaque: true).GetComponent<Image>()!.Color = Color.White.WithAlpha(0.4f);
        var image = lower.GetComponent<Image>()!;
        switch (name)
        {
            case "lowest slide half shown":
                image.Color = Color.White.WithAlpha(0.5f);
                break;
            case "lowest slide fading in":
                // The fade lasts 0.4 s, about 24 frames, so it is still under way after the two
                // frames run below.
                lower.AddComponent(new FadeIn { Seconds = 0.4f });
                break;
            case "slot holds more than its photo":
                // The caption has no image and draws nothing, yet a child in the slot is enough to
                // rule out replacing.
                h.Scene.CreateObject("caption", lower).Rect = new RectLayout(0, 0, 10, 10);
                break;
            case "framed to fit, over its blurred copy":
                image.Fit = ImageFit.ContainOverBackdrop;
                // A contained photo can leave bars at its sides, which the backdrop fills; the
                // slot is covered only if that is opaque too.
                image.ActiveSprite!.Texture.Backdrop = new Texture(4, 4) { Opaque = true };
                break;
            case "framed to fit, no blurred copy known to be opaque":
                image.Fit = ImageFit.ContainOverBackdrop;
                // Opaque is not set on this backdrop, so it must not be taken to hide what lies
                // below.
                image.ActiveSprite!.Texture.Backdrop = new Texture(4, 4);
                break;
        }

        h.Frames(2);
        var draw = new RecordingDrawContext { UntouchedClear = name == "target already drawn into" ? null : Color.Black };
        UiRenderer.DrawCanvas(draw, canvas, Matrix3x2.Identity);

        var first = draw.Calls.IndexOf("texture");
        // The check that first is above 0 also guards the index, as IndexOf gives -1 when no
        // texture was drawn.
        Assert.Equal(replaced, first > 0 && draw.Calls[first - 1] == "blend Replace");
        // Blending comes back on before the slide above is drawn.
        var upper = draw.Calls.LastIndexOf("texture");
        // Covers the entries after the first texture up to and including the last: with them at 1
        // and 4, entries 2, 3 and 4.
        Assert.DoesNotContain("blend Replace", draw.Calls.Skip(first + 1).Take(upper - first));
        // A replace left open would change how everything drawn later is blended.
        Assert.Equal(draw.Calls.Count(c => c == "blend Replace"), draw.Calls.Count(c => c == "end blend"));
    }

    private static SceneObject Slide(Harness h, SceneObject stack, string name, bool opaque)
    {
        var slot = h.Scene.CreateObject(name, stack);
        slot.Rect = stack.Rect;
        var texture = new Texture(8, 8) { Opaque = opaque };
        // Cover makes the photo fill its slot, which is as large as the whole canvas; the framed
        // cases change the fit afterwards.
        slot.AddComponent(new Image { Fit = ImageFit.Cover, OverrideSprite = Sprite.Whole(texture, new Vector2(0.5f, 0.5f), 100f) });
        return slot;
    }
}
