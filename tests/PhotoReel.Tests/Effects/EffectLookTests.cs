/*
 * Runs the app once in process with a scripted list of presses and screenshots, then judges the
 * saved pictures. The first loop over the catalogue writes the script and the second reads the
 * files back, so both must build the same file names from the effect identifiers. Measurements are
 * taken against one shot made before the first press. Problems are gathered in a list, so one run
 * reports all failing effects.
 */
using System.Globalization;
using PhotoReel.Platform.Effects;
using PhotoReel.Tests.Support;

namespace PhotoReel.Tests.Effects;

/// <summary>Every effect on the real picture in the window: pressed one after another in one run, screenshots compared.</summary>
[Collection("Screen")]
public sealed class EffectLookTests
{
    /// <summary>
    /// Effects held to an edge correlation of at least 0.6 with the plain picture; identifiers in
    /// neither list get only the general checks.
    /// </summary>
    private static readonly string[] KeepGeometry = { "colorRgb", "gold", "negative", "sepia" };
    private static readonly string[] MovePicture = { "distortion", "grass", "heat", "liquid", "offset", "waterAndBackground", "waterfall", "teleportation" };

    [DisplayFact]
    public void Each_effect_changes_the_picture_in_its_own_way()
    {
        using var dir = new TempFolder();
        // The photo held still, so each effect is compared with the same picture seconds earlier.
        var args = new List<string> { "--fixed-clock", "--type", "status", "--framing", "fit", "--log", dir.File("run.log"), "--screenshot", "0.5:" + dir.File("none.png") };
        var t = 1.0;
        foreach (var kind in ImageEffectCatalog.All)
        {
            // Each effect gets a 1.2 s slot: pressed at 1 s, the first is shot at 1.1, 1.6 and 2.1
            // s, and the next press comes at 2.2 s. A longer wait before a shot needs a longer
            // slot, or the shot would show the next effect.
            args.AddRange(new[] { "--press", $"{kind.Id}@{F(t)}", "--screenshot", $"{F(t + 0.1)}:{dir.File(kind.Id + "-a.png")}", "--screenshot", $"{F(t + 0.6)}:{dir.File(kind.Id + "-b.png")}", "--screenshot", $"{F(t + 1.1)}:{dir.File(kind.Id + "-c.png")}" });
            t += 1.2;
        }

        // By now t is 0.1 s past the last screenshot, so the run ends only after it is due.
        args.AddRange(new[] { "--quit-after", F(t) });
        var (code, _, err) = InProcessRun.Run(args, new Dictionary<string, string> { ["PHOTOREEL_NO_DECORATIONS"] = "1" });
        Assert.True(code == 0, err);

        var none = Frames.Load(dir.File("none.png"));
        var failures = new List<string>();
        foreach (var kind in ImageEffectCatalog.All)
        {
            var a = Frames.Load(dir.File(kind.Id + "-a.png"));
            var b = Frames.Load(dir.File(kind.Id + "-b.png"));
            var diff = Frames.MeanDifference(none, a, Frames.Preview);
            var edges = Frames.EdgeCorrelation(none, a, Frames.Preview);
            // A sweep may rest off the picture for a moment: two pairs, each 0.5 s apart.
            var moved = Math.Max(Frames.MeanDifference(a, b, Frames.Preview), Frames.MeanDifference(b, Frames.Load(dir.File(kind.Id + "-c.png")), Frames.Preview));
            // Changed clearly: its colours moved a lot, or its edges did.
            if (diff < 3 && edges > 0.9)
            {
                // Either measure is enough to pass: a difference of 2 with edges at 0.8 counts as
                // a change.
                failures.Add($"{kind.Id}: hardly changes the picture ({diff:0.0})");
            }

            if (Frames.MeanLuma(a, Frames.Preview) < 0.04)
            {
                failures.Add($"{kind.Id}: black");
            }

            if (KeepGeometry.Contains(kind.Id) && edges < 0.6)
            {
                failures.Add($"{kind.Id}: edges moved ({edges:0.00})");
            }

            if (MovePicture.Contains(kind.Id) && edges > 0.97)
            {
                failures.Add($"{kind.Id}: content not displaced ({edges:0.00})");
            }

            if (kind.Animated && moved < 0.5)
            {
                failures.Add($"{kind.Id}: still over 0.5 s ({moved:0.00})");
            }
        }

        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    /// <summary>
    /// The invariant culture keeps a decimal point on any machine, and three decimals hide the
    /// rounding error that repeated additions of 1.2 build up.
    /// </summary>
    private static string F(double seconds) => seconds.ToString("0.###", CultureInfo.InvariantCulture);
}
