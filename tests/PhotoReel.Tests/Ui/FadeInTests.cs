/*
 * Checks that a FadeIn on a card also fades the image inside it, and that the fade starts over
 * when the card is shown again. The scene runs headless in a Harness, one frame at a time, and
 * each frame is drawn into a new RecordingDrawContext, whose first texture tint tells how far the
 * fade has come.
 */
using System.Numerics;
using PhotoReel.Platform.Graphics;
using PhotoReel.Platform.Ui;
using PhotoReel.Tests.Support;

namespace PhotoReel.Tests.Ui;

public sealed class FadeInTests
{
    [Fact]
    public void A_shown_card_and_what_it_holds_fade_in_over_its_time_and_again_when_shown_again()
    {
        using var h = new Harness();
        var root = h.Scene.CreateObject("root");
        root.Rect = new Platform.Scene.RectLayout(0, 0, 720, 1280);
        var canvas = root.AddComponent(new Canvas());
        var card = h.Scene.CreateObject("card", root, active: false);
        card.Rect = root.Rect;
        card.AddComponent(new FadeIn { Seconds = 0.4f });
        var glow = h.Scene.CreateObject("glow", card);
        glow.Rect = new Platform.Scene.RectLayout(60, 340, 600, 600);
        glow.AddComponent(new Image { Sprite = Sprite.Whole(new Texture(4, 4), new Vector2(0.5f, 0.5f), 100f), Color = Color.White.WithAlpha(0.5f) });

        List<float> Show(int frames)
        {
            var alphas = new List<float>();
            h.Scene.Context.MainThread.Post(() => card.SetActive(true));
            for (var i = 0; i < frames; i++)
            {
                h.Frames(1);
                var draw = new RecordingDrawContext();
                UiRenderer.DrawCanvas(draw, canvas, Matrix3x2.Identity);
                // The image's own alpha is 0.5, so dividing by it leaves the fade alone: a tint of
                // 0.25 reads as 0.5. A frame without a texture counts as 0.
                alphas.Add(draw.Textures.Count == 0 ? 0f : draw.Textures[0].Tint.A / 0.5f);
            }

            return alphas;
        }

        h.Frames(5);
        var first = Show(40);
        Assert.Equal(0f, first[0]);
        Assert.Equal(1f, first[24], 4); // 0.4 s at 60 frames a second
        Assert.InRange(first[12], 0.4f, 0.6f);
        // An even fade rises by 1/24, about 0.042, a frame; the limit of 0.07 allows some easing
        // but no jump, and 0 forbids any dip.
        Assert.All(first.Zip(first.Skip(1)), p => Assert.InRange(p.Second - p.First, 0f, 0.07f));

        card.SetActive(false);
        h.Frames(3);
        var again = Show(40);
        Assert.All(first.Zip(again), p => Assert.Equal(p.First, p.Second, 5));
    }
}
