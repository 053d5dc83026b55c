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
/// anything else it reads the picture drawn into a target first. Both must look the same.
/// </summary>
[Collection("Display")]
public sealed class PhotoPictureDisplayTests : IClassFixture<HiddenWindowFixture>
{
    private const int W = 90, H = 160;

    [DisplayTheory]
    [InlineData("fire", 1)] // its flames come from a field the pass reads beside the picture
    [InlineData("fire", 2)] // a crossfade: the second photo read by the shader too
    [InlineData("offset", 2)]
    [InlineData("sepia", 1)]
    public void An_effect_over_covering_photos_looks_as_it_does_over_the_picture_drawn_first(string effect, int photos)
    {
        GlWindow.Run(() =>
        {
            var direct = Render(effect, photos, forceTarget: false, out var plain);
            var drawnFirst = Render(effect, photos, forceTarget: true, out _);
            Assert.InRange(MeanDifference(direct, drawnFirst), 0, 1.0);
            // And the effect is there at all: the picture without it looks clearly different.
            Assert.True(MeanDifference(direct, plain) > 4, $"{effect} hardly changed the picture");
        });
    }

    private static byte[] Render(string effect, int photos, bool forceTarget, out byte[] withoutEffect)
    {
        using var h = new Harness();
        using var log = new Log(new CaptureLogSink());
        using var fonts = new FontSet(log);
        using var draw = new RaylibDrawContext(fonts) { Time = 1.3f };
        var root = h.Scene.CreateObject("root");
        root.Rect = new RectLayout(0, 0, W, H);
        var canvas = root.AddComponent(new Canvas());
        var picture = h.Scene.CreateObject("picture", root);
        picture.Rect = root.Rect;
        picture.AddComponent(new PictureEffectRenderer());
        var stack = h.Scene.CreateObject("stack", picture);
        stack.Rect = root.Rect;
        stack.AddComponent(new OccludingStack());
        Slot(h, stack, "lower", Photo(3), 1f);
        if (photos > 1)
        {
            Slot(h, stack, "upper", Photo(7), 0.4f);
        }

        if (forceTarget)
        {
            // Draws nothing that shows, but is not a photo: the picture goes into its target.
            var mark = h.Scene.CreateObject("mark", picture);
            mark.Rect = new RectLayout(0, 0, 1, 1);
            mark.AddComponent(new Image { Color = Color.White.WithAlpha(0.001f), DrawWhenEmpty = true });
        }

        withoutEffect = DrawLayer(draw, canvas);
        ImageEffect.Attach(picture, effect);
        return DrawLayer(draw, canvas);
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

    private static void Slot(Harness h, SceneObject stack, string name, Texture photo, float alpha)
    {
        var slot = h.Scene.CreateObject(name, stack);
        slot.Rect = stack.Rect;
        slot.AddComponent(new Image { Fit = ImageFit.Cover, Color = Color.White.WithAlpha(alpha), OverrideSprite = Sprite.Whole(photo, new Vector2(0.5f, 0.5f), 100f) });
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
                rgba[i] = (byte)((x * seed * 5) % 256);
                rgba[i + 1] = (byte)(y * 255 / ph);
                rgba[i + 2] = (byte)(((x / 8) + (y / 8)) % 2 == 0 ? 40 * seed % 256 : 220);
                rgba[i + 3] = 255;
            }
        }

        return new Texture(pw, ph, rgba, mipmaps: true) { Opaque = true };
    }
}
