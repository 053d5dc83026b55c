/*
 * Runs the program in-process once for each theme, with a fixed clock, and judges the first
 * transition from three screenshots. Each is compared, inside the preview region only, with a
 * plain colour or with the other shots.
 */
using PhotoReel.Platform.Graphics;
using PhotoReel.Tests.Support;
using PhotoReel.Themes;

namespace PhotoReel.Tests.Themes;

/// <summary>Each theme in the window: photo 1 before the first transition, a mix in its middle, photo 2 after it.</summary>
[Collection("Screen")]
public sealed class ThemeLookTests
{
    /// <summary>
    /// Single-colour photos look the same however they are panned or zoomed, so only the transition
    /// can change the preview.
    /// </summary>
    private static readonly Color First = Color.FromBytes(230, 60, 40);
    private static readonly Color Second = Color.FromBytes(40, 90, 230);

    public static TheoryData<string> Themes()
    {
        var data = new TheoryData<string>();
        foreach (var theme in ThemeTable.All)
        {
            data.Add(theme.Name);
        }

        return data;
    }

    [DisplayTheory]
    [MemberData(nameof(Themes))]
    public void First_transition_goes_from_photo_one_to_photo_two(string theme)
    {
        using var dir = new TempFolder();
        var photos = PhotoFiles.Solid(dir, First, Second, Color.FromBytes(120, 120, 120), Color.FromBytes(90, 200, 90));
        var args = new List<string> { "--fixed-clock", "--theme", theme, "--log", dir.File("run.log"), "--quit-after", "6.1" };
        // The first transition starts just after 3 s and takes about 1.7 s, so 3.85 is half way; 6
        // is after it and before the next at 7.
        foreach (var (t, name) in new[] { ("2", "before"), ("3.85", "middle"), ("6", "after") })
        {
            args.AddRange(new[] { "--screenshot", $"{t}:{dir.File(name + ".png")}" });
        }

        args.AddRange(photos);
        var (code, _, err) = InProcessRun.Run(args);
        Assert.True(code == 0, err);
        var before = Frames.Load(dir.File("before.png"));
        var middle = Frames.Load(dir.File("middle.png"));
        var after = Frames.Load(dir.File("after.png"));
        var region = Frames.Preview;

        Assert.InRange(Frames.MeanDifference(before, Frames.Solid(before, First), region), 0, 12);
        Assert.InRange(Frames.MeanDifference(after, Frames.Solid(after, Second), region), 0, 12);
        Assert.True(Frames.MeanDifference(middle, before, region) > 8, "the middle frame is still photo 1");
        Assert.True(Frames.MeanDifference(middle, after, region) > 8, "the middle frame is already photo 2");
        // A black frame would also differ from both photos and pass the two checks above.
        Assert.True(Frames.MeanLuma(middle, region) > 0.1, "the middle frame is black");
    }
}
