using PhotoReel.Platform.Graphics;
using PhotoReel.Tests.Support;

namespace PhotoReel.Tests.Effects;

/// <summary>
/// An effect over two photos in a crossfade, drawn by the screen's own frame stages on the test
/// process's GL window: the effect's shader reads both photos, so the picture must be their mix
/// at the fade's point, with the effect applied to it.
/// </summary>
[Collection("Screen")]
public sealed class CrossfadeEffectTests
{
    private static readonly Color First = Color.FromBytes(230, 60, 40);
    private static readonly Color Second = Color.FromBytes(40, 90, 230);

    [DisplayFact]
    public void The_negative_of_a_crossfade_is_the_mix_of_the_two_photos_with_each_colour_turned_over()
    {
        using var dir = new TempFolder();
        var photos = PhotoFiles.Solid(dir, First, Second, First, Second);

        // Simple Fade goes from photo 1 to photo 2 over these times.
        double[] fading = [3.6, 3.85, 4.1];
        var plain = Shots(dir, photos, fading, effect: null);
        var negative = Shots(dir, photos, fading, effect: "negative");

        var region = Frames.Preview;
        var mixes = new List<float>();
        for (var i = 0; i < fading.Length; i++)
        {
            Assert.True(Frames.MeanDifference(plain[i], Frames.Solid(plain[i], First), region) > 10, $"{fading[i]} s: still photo 1");
            Assert.True(Frames.MeanDifference(plain[i], Frames.Solid(plain[i], Second), region) > 10, $"{fading[i]} s: photo 2 already");

            // One mix of the two photos everywhere, each colour turned over: read at the centre, then held against every pixel.
            var shot = negative[i];
            var centre = (((region.Y + (region.H / 2)) * shot.Width) + region.X + (region.W / 2)) * 4;
            var mix = (((255 - shot.Rgba[centre]) / 255f) - First.R) / (Second.R - First.R);
            Assert.InRange(Frames.MeanDifference(shot, Frames.Solid(shot, Turned(Mix(First, Second, mix))), region), 0, 1.5);
            Assert.Equal(255, shot.Rgba[centre + 3]);
            mixes.Add(mix);
        }

        // Photo 2 comes in: the mix moves from the first photo towards the second.
        Assert.True(mixes[0] > 0.05f && mixes[^1] < 0.95f && mixes.Zip(mixes.Skip(1)).All(m => m.Second > m.First + 0.05f), string.Join(", ", mixes));
    }

    [DisplayFact]
    public void Without_an_effect_the_preview_of_a_crossfade_shows_the_mix_the_video_gets()
    {
        using var dir = new TempFolder();
        var photos = PhotoFiles.Solid(dir, First, Second, First, Second);
        var region = Frames.Preview;
        foreach (var shot in Shots(dir, photos, [3.6, 3.85, 4.1], effect: null))
        {
            // The mix read from red, then held against every channel of every pixel of the preview:
            // a layer whose coverage fell below one mid-fade lets the frame's background darken it.
            var centre = (((region.Y + (region.H / 2)) * shot.Width) + region.X + (region.W / 2)) * 4;
            var mix = ((shot.Rgba[centre] / 255f) - First.R) / (Second.R - First.R);
            Assert.InRange(mix, 0.05f, 0.95f);
            Assert.InRange(Frames.MeanDifference(shot, Frames.Solid(shot, Mix(First, Second, mix)), region), 0, 1.5);
            Assert.Equal(255, shot.Rgba[centre + 3]);
        }
    }

    /// <summary>The screen's frames at these scene times, with the effect pressed at 1 s; only the picture on the theme layer.</summary>
    private static DecodedImage[] Shots(TempFolder dir, string[] photos, double[] times, string? effect)
    {
        var files = times.Select(t => dir.File($"{effect ?? "plain"}-{t}.png")).ToArray();
        GlWindow.Run(window =>
        {
            using var screen = new ScreenHarness(Harness.Extras(photos, height: 1280, width: 720), window: window, adjust: s => s with { Decorations = false });
            if (effect is not null)
            {
                screen.Composition.Script.Press(effect, 1.0);
            }

            foreach (var (t, file) in times.Zip(files))
            {
                screen.Composition.Screenshots.Add(t, file);
            }

            screen.H.RunUntil(times[^1]);
            Assert.Equal(files.Select(f => "screenshot " + f), screen.H.Lines.Where(l => l.StartsWith("screenshot ", StringComparison.Ordinal)));
        });
        return files.Select(Frames.Load).ToArray();
    }

    private static Color Mix(Color a, Color b, float t) => new(a.R + ((b.R - a.R) * t), a.G + ((b.G - a.G) * t), a.B + ((b.B - a.B) * t));

    private static Color Turned(Color c) => new(1 - c.R, 1 - c.G, 1 - c.B);
}
