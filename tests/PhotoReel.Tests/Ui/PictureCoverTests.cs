/*
 * Checks that the cover computed before drawing agrees with what the renderer then draws. A single
 * theory builds a picture holding a stack of photo slots, lets the case name choose one change to
 * it, and asks PictureCover for the photos that cover it. If there is an answer, the same canvas
 * is drawn into a recording context, and the textures must match in number and order, with no
 * other kind of draw call. If the answer is null, only the count is checked.
 */
using System.Numerics;
using PhotoReel.Platform.Effects;
using PhotoReel.Platform.Graphics;
using PhotoReel.Platform.Scene;
using PhotoReel.Platform.Ui;
using PhotoReel.Tests.Support;

namespace PhotoReel.Tests.Ui;

public sealed class PictureCoverTests
{
    /// <summary>
    /// The same 720 by 1280 is used for the draw state and the size passed to PictureCover, and the
    /// recording context reports it as its target size; change them together.
    /// </summary>
    private static readonly RectLayout Full = new(0, 0, 720, 1280);

    /// <summary>
    /// The name is also the key of the switch in the test. A name without a case there runs the
    /// unchanged scene with its single lower slot, as "one photo" does on purpose.
    /// </summary>
    public static TheoryData<string, int> Cases => new()
    {
        // name, photos covering the picture (0: the picture is more than photos, or nothing)
        { "one photo", 1 },
        { "a photo fading out over another", 2 },
        { "a photo fading by its tint over another", 2 },
        { "an opaque photo on top of slots it hides", 1 },
        { "a slot fully transitioned away over a photo", 1 },
        { "framed to fit, a photo of the picture's own shape", 1 },
        { "the lower photo at half opacity", 0 },
        { "a photo with transparent pixels", 0 },
        { "a photo not covering the picture", 0 },
        { "a turned photo", 0 },
        { "three photos", 0 },
        { "a cut-off through its mask over a photo", 0 },
        { "framed to fit, with bands of its blurred copy", 0 },
        { "a caption over the photo", 0 },
        { "light added over the photo", 0 },
        { "nothing shown", 0 },
    };

    /// <summary>
    /// A picture of slide slots as the screen builds it tells before drawing which photos cover it;
    /// when it is only photos, drawing it draws just those, in that order.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void The_slide_stack_tells_which_photos_cover_the_picture(string name, int count)
    {
        using var h = new Harness();
        var root = h.Scene.CreateObject("root");
        root.Rect = Full;
        var canvas = root.AddComponent(new Canvas());
        var picture = h.Scene.CreateObject("picture", root);
        picture.Rect = Full;
        var stack = h.Scene.CreateObject("stack", picture);
        stack.Rect = Full;
        stack.AddComponent(new OccludingStack());
        var lower = Slot(h, stack, "lower", Photo());
        // Adds a slot after the ones already in the stack, so later calls lie on top. The image is
        // returned so that a case can change its tint or blending as well.
        Image Upper(float factor, TransitionStyle style = TransitionStyle.Fade, Texture? mask = null)
        {
            var upper = Slot(h, stack, "upper", Photo());
            var fx = upper.GetComponent<TransitionEffect>()!;
            (fx.Factor, fx.Style, fx.Mask) = (factor, style, mask);
            return upper.GetComponent<Image>()!;
        }

        var image = lower.GetComponent<Image>()!;
        switch (name)
        {
            case "a photo fading out over another":
                Upper(0.3f);
                break;
            case "a photo fading by its tint over another":
                // The transition is complete here and the tint alone makes the photo translucent;
                // the expected alpha is the same 0.3 as in the case above.
                Upper(1f).Color = Color.White.WithAlpha(0.3f);
                break;
            case "an opaque photo on top of slots it hides":
                // Order matters: the opaque slot must come second to hide both the translucent one
                // and the lower photo, leaving a count of 1.
                Upper(0.3f);
                Upper(1f);
                break;
            case "a slot fully transitioned away over a photo":
                // At factor 0 the upper slot shows nothing, so its mask does not matter and the
                // lower photo is the whole answer.
                Upper(0f, TransitionStyle.CutOff, new Texture(4, 4));
                break;
            case "framed to fit, a photo of the picture's own shape":
                image.Fit = ImageFit.ContainOverBackdrop;
                // 9:16 equals 720:1280, so the fitted photo fills the picture and no backdrop band
                // shows.
                image.OverrideSprite = Sprite.Whole(Photo(9, 16, backdrop: true), new Vector2(0.5f, 0.5f), 100f);
                break;
            case "the lower photo at half opacity":
                image.Color = Color.White.WithAlpha(0.5f);
                break;
            case "a photo with transparent pixels":
                // Unlike those from Photo, this texture is not marked opaque.
                image.OverrideSprite = Sprite.Whole(new Texture(16, 8), new Vector2(0.5f, 0.5f), 100f);
                break;
            case "a photo not covering the picture":
                // 80 units too short to cover the picture's height.
                lower.Rect = new RectLayout(0, 0, 720, 1200);
                break;
            case "a turned photo":
                // About 2.9 degrees, enough to uncover the corners.
                lower.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.05f);
                break;
            case "three photos":
                Upper(0.3f);
                Upper(0.6f);
                break;
            case "a cut-off through its mask over a photo":
                Upper(0.5f, TransitionStyle.CutOff, new Texture(4, 4));
                break;
            case "framed to fit, with bands of its blurred copy":
                image.Fit = ImageFit.ContainOverBackdrop;
                // The default 16 by 8 photo fits 720 wide and only 360 high, so the backdrop would
                // fill the remaining 920 units.
                image.OverrideSprite = Sprite.Whole(Photo(backdrop: true), new Vector2(0.5f, 0.5f), 100f);
                break;
            case "a caption over the photo":
                // The caption is a sibling of the stack, not a slot in it, so the picture's
                // children must be examined beyond the stack.
                var caption = h.Scene.CreateObject("caption", picture);
                caption.Rect = new RectLayout(0, 900, 720, 100);
                caption.AddComponent(new Label { Text = "Summer" });
                break;
            case "light added over the photo":
                Upper(1f).Blend = BlendMode.Additive;
                break;
            case "nothing shown":
                lower.SetActive(false);
                break;
        }

        var state = new UiDrawState(Matrix3x2.Identity, 720, 1280, 1f);
        var photos = PictureCover.Of(picture.Children, state, new Vector2(720, 1280));

        // Null stands for a picture that photos alone do not describe, and counts as 0.
        Assert.Equal(count, photos?.Count ?? 0);
        if (photos is null)
        {
            return;
        }

        // The bottom photo must be fully opaque, or whatever lies behind the picture would show
        // through.
        Assert.Equal(1f, photos[0].Alpha);
        if (count == 2)
        {
            // Both two-photo cases fade the upper photo to 0.3, one by transition and one by tint.
            Assert.Equal(0.3f, photos[1].Alpha, 4);
        }

        var draw = new RecordingDrawContext();
        UiRenderer.DrawCanvas(draw, canvas, Matrix3x2.Identity);
        Assert.Equal(photos.Select(p => p.Texture), draw.Textures.Select(t => t.Texture));
        // Opacity scopes are allowed since a fade may need them; a rectangle, text, blend or
        // shader tag would mean the cover left something out.
        Assert.DoesNotContain(draw.Calls, c => c is not ("texture" or "opacity" or "end opacity"));
    }

    /// <summary>
    /// Gives a slot the plain state that cases start from: filling the stack, photo scaled to
    /// cover. The test fetches the image and the transition effect back without null checks, so
    /// both must be added here.
    /// </summary>
    private static SceneObject Slot(Harness h, SceneObject stack, string name, Texture photo)
    {
        var slot = h.Scene.CreateObject(name, stack);
        slot.Rect = Full;
        slot.AddComponent(new Image { Fit = ImageFit.Cover, OverrideSprite = Sprite.Whole(photo, new Vector2(0.5f, 0.5f), 100f) });
        slot.AddComponent(new TransitionEffect());
        return slot;
    }

    /// <summary>An opaque photo, wider than the picture unless told otherwise.</summary>
    private static Texture Photo(int width = 16, int height = 8, bool backdrop = false) =>
        new(width, height) { Opaque = true, Backdrop = backdrop ? new Texture(4, 4) { Opaque = true } : null };
}
