using System.Numerics;
using PhotoReel.Desktop;
using PhotoReel.Platform.Effects;
using PhotoReel.Platform.Graphics;
using PhotoReel.Platform.Scene;
using PhotoReel.Platform.Ui;
using PhotoReel.Tests.Support;
using Xunit;

namespace PhotoReel.Tests.Effects;

/// <summary>
/// An effect over photos that cover the picture reads them straight from their textures; over
/// anything else it reads the picture drawn into a target first. Both must look the same, for
/// every effect, over one photo and over a crossfade.
/// </summary>
[Collection("Display")]
public sealed class PhotoPictureDisplayTests : IClassFixture<HiddenWindowFixture>
{
    private const int W = 90, H = 160;
    private readonly HiddenWindowFixture _window;

    public PhotoPictureDisplayTests(HiddenWindowFixture window) => _window = window;

    public static TheoryData<string, int> Cases()
    {
        var cases = new TheoryData<string, int>();
        foreach (var kind in ImageEffectCatalog.All)
        {
            cases.Add(kind.Id, 1);
            cases.Add(kind.Id, 2); // a crossfade: the second photo read by the shader too
        }

        return cases;
    }

    [DisplayTheory]
    [MemberData(nameof(Cases))]
    public void An_effect_reading_the_photos_looks_as_it_does_over_the_picture_drawn_first(string effect, int photos)
    {
        Assert.True(_window.IsOpen, "no window could be opened on the display");
        GlWindow.Run(window =>
        {
            using var h = new Harness();
            var draw = window.Draw;
            draw.Time = 1.3f;
            var (canvas, picture) = Picture(h, photos);
            var plain = DrawLayer(draw, canvas);
            ImageEffect.Attach(picture, effect);
            var state = new UiDrawState(Matrix3x2.Identity, W, H, 1f);
            Assert.Equal(photos, PictureCover.Of(picture.Children, state, new Vector2(W, H))?.Count);
            var direct = DrawLayer(draw, canvas);

            // Draws nothing that shows, but is not a photo: the picture goes into its target first.
            var mark = h.Scene.CreateObject("mark", picture);
            mark.Rect = new RectLayout(0, 0, 1, 1);
            mark.AddComponent(new Image { Color = Color.White.WithAlpha(0.001f), DrawWhenEmpty = true });
            Assert.Null(PictureCover.Of(picture.Children, state, new Vector2(W, H)));
            var drawnFirst = DrawLayer(draw, canvas);

            // The direct read samples a photo once where the drawn-first one samples it into the
            // target's pixels and then again: effects that read between pixels, or cut the picture
            // into cells at pixel edges (film grain, blocks), differ there by that resampling, up to
            // about 2 levels. A crop off by a few texels, a wrong opacity or a missing photo costs 4 or more.
            Assert.InRange(MeanDifference(direct, drawnFirst), 0, 2.5);
            // And the effect is there at all: the picture without it looks clearly different.
            Assert.True(MeanDifference(direct, plain) > 2, $"{effect} hardly changed the picture");
        });
    }

    /// <summary>A picture of one slide stack, as the screen builds it: a photo, and a second fading out over it.</summary>
    private static (Canvas Canvas, SceneObject Picture) Picture(Harness h, int photos)
    {
        var root = h.Scene.CreateObject("root");
        root.Rect = new RectLayout(0, 0, W, H);
        var canvas = root.AddComponent(new Canvas());
        var picture = h.Scene.CreateObject("picture", root);
        picture.Rect = root.Rect;
        picture.AddComponent(new PictureEffectRenderer());
        var stack = h.Scene.CreateObject("stack", picture);
        stack.Rect = root.Rect;
        stack.AddComponent(new OccludingStack());
        Slot(h, stack, "lower", Photo(3), 1f, PhotoView.Centred);
        if (photos > 1)
        {
            // Cropped closer and off centre, so each photo's own crop is read where it lies.
            Slot(h, stack, "upper", Photo(7), 0.4f, new PhotoView(1.4f, new Vector2(0.35f, 0.6f)));
        }

        return (canvas, picture);
    }

    private static void Slot(Harness h, SceneObject stack, string name, Texture photo, float factor, PhotoView view)
    {
        var slot = h.Scene.CreateObject(name, stack);
        slot.Rect = stack.Rect;
        slot.AddComponent(new Image { Fit = ImageFit.Cover, View = view, OverrideSprite = Sprite.Whole(photo, new Vector2(0.5f, 0.5f), 100f) });
        slot.AddComponent(new TransitionEffect { Factor = factor });
    }

    private static byte[] DrawLayer(RaylibDrawContext draw, Canvas canvas)
    {
        draw.NextFrame();
        var layer = draw.GetTarget("layer", W, H);
        draw.BeginTarget(layer);
        draw.Clear(Color.Black);
        UiRenderer.DrawCanvas(draw, canvas, Matrix3x2.Identity);
        draw.EndTarget();
        var pixels = new byte[W * H * 4];
        layer.ReadPixels(pixels);
        return pixels;
    }

    /// <summary>Mean absolute difference of the colour channels, in levels of 255.</summary>
    private static double MeanDifference(byte[] a, byte[] b)
    {
        long sum = 0;
        for (var i = 0; i < a.Length; i++)
        {
            if (i % 4 != 3)
            {
                sum += Math.Abs(a[i] - b[i]);
            }
        }

        return sum / (a.Length * 0.75);
    }

    /// <summary>A photo with detail everywhere (bands and a gradient), wider than the slot so the cover crops it.</summary>
    private static Texture Photo(int seed)
    {
        const int pw = 120, ph = 160;
        var rgba = new byte[pw * ph * 4];
        for (var y = 0; y < ph; y++)
        {
            for (var x = 0; x < pw; x++)
            {
                var i = ((y * pw) + x) * 4;
                rgba[i] = (byte)(128 + (100 * MathF.Sin(x * 0.05f * seed)));
                rgba[i + 1] = (byte)(y * 255 / ph);
                rgba[i + 2] = (byte)(128 + (100 * MathF.Cos((x + (2 * y)) * 0.03f * seed)));
                rgba[i + 3] = 255;
            }
        }

        return new Texture(pw, ph, rgba, mipmaps: true) { Opaque = true };
    }
}
