/*
 * Checks that CoverPhotoProbe, a draw context wrapped around another one, holds back one or two
 * opaque photos that fill the target and returns them from End, or else returns null after passing
 * the drawing on. A case name ties the two tables together: Cases gives the expected number of
 * held photos, Draws the calls to make. The theory plays those calls into the probe and, where
 * nothing may be held, plays them again straight into a second recorder to compare the two call
 * lists.
 */
using System.Numerics;
using PhotoReel.Platform.Effects;
using PhotoReel.Platform.Graphics;
using PhotoReel.Tests.Support;

namespace PhotoReel.Tests.Effects;

public sealed class CoverPhotoProbeTests
{
    private static readonly Vector2 Size = new(720, 1280);
    /// <summary>
    /// Opaque is what lets a photo be held: the case with transparent pixels uses the same 8 by 8
    /// texture without it. Photo and Other are shared instances, so Assert.Same can tell which was
    /// handed over.
    /// </summary>
    private static readonly Texture Photo = new(8, 8) { Opaque = true };
    private static readonly Texture Other = new(8, 8) { Opaque = true };

    /// <summary>
    /// Has the same 720 by 1280 as Size, so a photo drawn at Size covers it exactly.
    /// </summary>
    private sealed class Target : IRenderTarget
    {
        public int Width => 720;

        public int Height => 1280;

        public void ReadPixels(byte[] destination)
        {
        }
    }

    /// <summary>
    /// Draws the whole texture centred at (360, 640), unturned and at full size. The alpha travels
    /// in the tint, not through BeginOpacity, so both ways of fading can be tested.
    /// </summary>
    private static void Cover(IDrawContext c, Texture t, float alpha = 1f) =>
        c.DrawTexture(t, new RectF(0, 0, 8, 8), Size / 2f, Size, 0f, Color.White.WithAlpha(alpha));

    /// <summary>
    /// Each name must also be a key in Draws, or the lookup in the theory throws.
    /// </summary>
    public static TheoryData<string, int> Cases => new()
    {
        // name, photos handed to the effect (0: drawn into the target instead)
        { "one photo", 1 },
        { "one photo drawn with blending off", 1 },
        { "a photo fading by opacity over another", 2 },
        { "a photo fading by its tint over another", 2 },
        { "the lower photo at half opacity", 0 },
        { "a photo with transparent pixels", 0 },
        { "a photo not covering the picture", 0 },
        { "a turned photo", 0 },
        { "three photos", 0 },
        { "a photo and a rectangle over it", 0 },
        { "a photo through a shader", 0 },
        { "the second photo with blending off", 0 },
        { "nothing", 0 },
    };

    /// <summary>
    /// Kept as delegates on IDrawContext so that one sequence can run on the probe and on a plain
    /// recorder. The near misses change one condition each: Size * 0.9f, for example, draws 648 by
    /// 1152 and leaves 36 pixels bare at the left and right.
    /// </summary>
    private static readonly Dictionary<string, Action<IDrawContext>> Draws = new()
    {
        ["one photo"] = c => Cover(c, Photo),
        ["one photo drawn with blending off"] = c => { c.BeginBlend(BlendMode.Replace); Cover(c, Photo); c.EndBlend(); },
        ["a photo fading by opacity over another"] = c =>
        {
            // Replacing gives the same pixels as blending for an opaque photo at full alpha, so
            // this one may still be held. For a second photo at half alpha it would not, which is
            // why that case expects 0.
            c.BeginBlend(BlendMode.Replace);
            Cover(c, Photo);
            c.EndBlend();
            c.BeginOpacity(0.3f);
            Cover(c, Other);
            c.EndOpacity();
        },
        ["a photo fading by its tint over another"] = c => { Cover(c, Photo); Cover(c, Other, 0.3f); },
        ["the lower photo at half opacity"] = c => Cover(c, Photo, 0.5f),
        ["a photo with transparent pixels"] = c => Cover(c, new Texture(8, 8)),
        ["a photo not covering the picture"] = c => c.DrawTexture(Photo, new RectF(0, 0, 8, 8), Size / 2f, Size * 0.9f, 0f, Color.White),
        ["a turned photo"] = c => c.DrawTexture(Photo, new RectF(0, 0, 8, 8), Size / 2f, Size, 3f, Color.White),
        ["three photos"] = c => { Cover(c, Photo); Cover(c, Other, 0.5f); Cover(c, Photo, 0.5f); },
        ["a photo and a rectangle over it"] = c => { Cover(c, Photo); c.FillRect(Size / 2f, new Vector2(10, 10), 0f, Color.White); },
        ["a photo through a shader"] = c => { Cover(c, Photo); c.BeginShader(null!); Cover(c, Other, 0.5f); c.EndShader(); },
        ["the second photo with blending off"] = c => { Cover(c, Photo); c.BeginBlend(BlendMode.Replace); Cover(c, Other, 0.5f); c.EndBlend(); },
        ["nothing"] = _ => { },
    };

    /// <summary>
    /// Photos that cover the picture are handed over undrawn; anything else is drawn into the
    /// target exactly as it would have been drawn there directly, in the same order.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void Covering_photos_are_held_back_and_anything_else_is_drawn_into_the_target_as_it_came(string name, int photos)
    {
        var inner = new RecordingDrawContext();
        var probe = new CoverPhotoProbe(inner, new Target(), BlendMode.Over);
        Draws[name](probe);
        var held = probe.End();

        if (photos > 0)
        {
            Assert.NotNull(held);
            Assert.Equal(photos, held.Count);
            // Held photos come in drawing order, the lowest first, and the lowest has full alpha.
            Assert.Same(Photo, held[0].Texture);
            Assert.Equal(1f, held[0].Alpha);
            if (photos == 2)
            {
                Assert.Same(Other, held[1].Texture);
                Assert.Equal(0.3f, held[1].Alpha, 4);
            }

            // Not even BeginTarget may have reached the inner context: the held photos are the
            // whole result.
            Assert.Empty(inner.Calls);
            return;
        }

        Assert.Null(held);
        // The expected list includes the target and blend calls around the drawing, so even the
        // case that draws nothing must begin and end the target.
        var direct = new RecordingDrawContext();
        direct.BeginTarget(new Target());
        direct.BeginBlend(BlendMode.Over);
        Draws[name](direct);
        direct.EndBlend();
        direct.EndTarget();
        Assert.Equal(direct.Calls, inner.Calls);
    }

    [Fact]
    public void Until_something_is_held_the_picture_reads_as_its_transparent_clear()
    {
        var probe = new CoverPhotoProbe(new RecordingDrawContext(), new Target(), BlendMode.Over);
        Assert.Equal(new Color(0, 0, 0, 0), probe.UntouchedClear);
        Assert.Equal(Size, probe.TargetSize);
        Cover(probe, Photo);
        // One held photo is enough to end the plain clear, though nothing has been drawn yet.
        Assert.Null(probe.UntouchedClear);
    }
}
