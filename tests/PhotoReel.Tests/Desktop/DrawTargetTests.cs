using System.Numerics;
using PhotoReel.Desktop;
using PhotoReel.Platform.Graphics;
using PhotoReel.Platform.Scene;
using PhotoReel.Tests.Effects;
using PhotoReel.Tests.Support;
using Xunit;

namespace PhotoReel.Tests.Desktop;

/// <summary>Targets are bound only when drawn into: what ends up in each must not change.</summary>
[Collection("Display")]
public sealed class DrawTargetTests : IClassFixture<HiddenWindowFixture>
{
    private const int Size = 8;
    private readonly HiddenWindowFixture _window;

    public DrawTargetTests(HiddenWindowFixture window) => _window = window;

    [DisplayFact]
    public void An_outer_target_left_for_an_inner_one_keeps_its_clear_and_gets_the_inner_drawing()
    {
        GlWindow.Run(() =>
        {
            using var context = new Context();
            var draw = context.Draw;
            var outer = draw.GetTarget("outer", Size, Size);
            var inner = draw.GetTarget("inner", Size, Size);

            // Nothing is drawn into the outer target before the inner one is begun.
            draw.BeginTarget(outer);
            draw.Clear(Color.FromHex(0xFF0000));
            draw.BeginTarget(inner);
            draw.FillRect(new Vector2(Size / 2f, Size / 2f), new Vector2(Size, Size), 0f, Color.FromHex(0x00FF00));
            draw.EndTarget();
            draw.DrawTarget(inner, new RectF(Size / 2f, 0, Size / 2f, Size), Color.White);
            draw.EndTarget();

            var pixels = Read(outer);
            Assert.Equal((255, 0, 0, 255), At(pixels, 1, 3));
            Assert.Equal((0, 255, 0, 255), At(pixels, 6, 3));
            Assert.Equal((0, 255, 0, 255), Read(inner) is var p ? At(p, 2, 2) : default);
        });
    }

    [DisplayFact]
    public void A_target_begun_and_ended_with_nothing_drawn_is_still_cleared()
    {
        GlWindow.Run(() =>
        {
            using var context = new Context();
            var draw = context.Draw;
            var target = draw.GetTarget("t", Size, Size);
            draw.BeginTarget(target);
            draw.FillRect(new Vector2(Size / 2f, Size / 2f), new Vector2(Size, Size), 0f, Color.FromHex(0x0000FF));
            draw.EndTarget();
            Assert.Equal((0, 0, 255, 255), At(Read(target), 4, 4));

            draw.BeginTarget(target);
            draw.EndTarget();
            Assert.Equal((0, 0, 0, 0), At(Read(target), 4, 4));
        });
    }

    /// <summary>
    /// A photo fading out over an opaque one, as in a crossfade: the colours mix the same in both
    /// modes, but only Over leaves the picture opaque. An effect reads that alpha, and with plain
    /// blending every crossfade under an effect went darker by up to a quarter.
    /// </summary>
    [DisplayTheory]
    [InlineData(BlendMode.Alpha, 191)] // 0.5 * 0.5 + 1 * (1 - 0.5)
    [InlineData(BlendMode.Over, 255)]
    public void A_layer_at_half_opacity_over_an_opaque_one_mixes_alike_and_stays_opaque_only_over(BlendMode mode, int alpha)
    {
        GlWindow.Run(() =>
        {
            using var context = new Context();
            var draw = context.Draw;
            var target = draw.GetTarget("t", Size, Size);
            draw.BeginTarget(target);
            draw.BeginBlend(mode);
            draw.FillRect(new Vector2(Size / 2f, Size / 2f), new Vector2(Size, Size), 0f, Color.FromHex(0x0000FF));
            draw.BeginBlend(BlendMode.Additive);
            draw.EndBlend(); // back to the mode around it, not to plain blending
            draw.FillRect(new Vector2(Size / 2f, Size / 2f), new Vector2(Size, Size), 0f, Color.FromHex(0xFF0000).WithAlpha(0.5f));
            draw.EndBlend();
            draw.EndTarget();

            var (r, _, b, a) = At(Read(target), 4, 4);
            Assert.InRange(r, 127, 128);
            Assert.InRange(b, 127, 128);
            Assert.InRange(a, alpha - 1, alpha + 1);
        });
    }

    /// <summary>
    /// An outlined text run is cached in a target made on its first draw, in the middle of the
    /// frame: what was drawn before it must still land in the target it was drawn into (the first
    /// frame of an export lost everything drawn between the particles and the watermark).
    /// </summary>
    [DisplayFact]
    public void A_target_made_while_drawing_into_another_keeps_what_was_drawn_there()
    {
        Assert.True(_window.IsOpen, "the hidden window did not open");
        GlWindow.Run(() =>
        {
            using var context = new Context();
            var draw = context.Draw;
            var target = draw.GetTarget("t", Size, Size);
            draw.BeginTarget(target);
            draw.FillRect(new Vector2(Size / 2f, Size / 2f), new Vector2(Size, Size), 0f, Color.FromHex(0x00FF00));
            draw.DrawOutlinedText("first", new Vector2(100, 100), 20, Color.White, FontWeight.Bold, 2, Color.Black);
            draw.EndTarget();

            Assert.Equal((0, 255, 0, 255), At(Read(target), 4, 4));
        });
    }

    /// <summary>A draw context on the window, with the log and fonts it needs.</summary>
    private sealed class Context : IDisposable
    {
        private readonly Log _log = new(new CaptureLogSink());
        private readonly FontSet _fonts;

        public Context()
        {
            _fonts = new FontSet(_log);
            Draw = new RaylibDrawContext(_fonts);
        }

        public RaylibDrawContext Draw { get; }

        public void Dispose()
        {
            Draw.Dispose();
            _fonts.Dispose();
            _log.Dispose();
        }
    }

    private static byte[] Read(IRenderTarget target)
    {
        var pixels = new byte[Size * Size * 4];
        target.ReadPixels(pixels);
        return pixels;
    }

    private static (int R, int G, int B, int A) At(byte[] rgba, int x, int y)
    {
        var i = ((y * Size) + x) * 4;
        return (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]);
    }
}
