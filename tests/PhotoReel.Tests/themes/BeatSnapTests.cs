using PhotoReel.Platform.Effects;
using PhotoReel.Platform.Scene;
using PhotoReel.Tests.Support;
using PhotoReel.Themes;

namespace PhotoReel.Tests.Themes;

public sealed class BeatSnapTests
{
    private const double Step = 1.0 / 60;

    /// <summary>Beats every <paramref name="period"/> seconds from <paramref name="first"/>, up to 45 s.</summary>
    private static double[] Grid(double first, double period) =>
        Enumerable.Range(0, 1000).Select(i => first + (i * period)).TakeWhile(t => t < 45).ToArray();

    [Theory]
    [InlineData(90.0, 0.31)]
    [InlineData(118.0, 0.31)]
    [InlineData(128.0, 0.05)]
    [InlineData(60.0, 0.5)] // a beat exactly half a second away either side: the earlier one wins
    public void Each_start_moves_to_the_nearest_beat_within_half_a_second_keeping_order_and_end(double bpm, double first)
    {
        var beats = Grid(first, 60 / bpm);

        var moved = BeatSnap.Snap(TransitionWindows.Fixed, beats, Step);

        Assert.Equal(TransitionWindows.Fixed.End, moved.End);
        for (var i = 0; i < TransitionWindows.Count; i++)
        {
            var place = TransitionWindows.Fixed.Starts[i] + Step;
            var nearest = beats.MinBy(b => Math.Abs(b - place));
            Assert.True(Math.Abs(nearest - place) <= BeatSnap.Reach);
            Assert.Equal(nearest - Step, moved.Starts[i], 4);
            Assert.True(i == 0 || moved.Starts[i] > moved.Starts[i - 1]);
        }
    }

    [Fact]
    public void A_start_with_no_strong_beat_in_reach_stays_and_an_empty_list_changes_nothing()
    {
        // Beats only around the first two windows; a quiet stretch after.
        double[] beats = [2.8, 7.3, 30.0];

        var moved = BeatSnap.Snap(TransitionWindows.Fixed, beats, 0);

        Assert.Equal(2.8f, moved.Starts[0], 4);
        Assert.Equal(7.3f, moved.Starts[1], 4);
        Assert.Equal(TransitionWindows.Fixed.Starts.Skip(2), moved.Starts.Skip(2));
        Assert.Equal(TransitionWindows.Fixed.Starts, BeatSnap.Snap(TransitionWindows.Fixed, Array.Empty<double>(), Step).Starts);
    }

    [Fact]
    public void Starts_that_would_cross_keep_their_order()
    {
        // Hand-made windows 0.6 s apart and one beat between two of them: both want it.
        var windows = new TransitionWindows([3f, 3.6f, 11f, 15f, 19f, 23f, 27f, 31f, 35f], 39f);

        var moved = BeatSnap.Snap(windows, [3.3], 0);

        Assert.Equal(3.3f, moved.Starts[0], 4);
        Assert.True(moved.Starts[1] > moved.Starts[0]);
        Assert.Equal(3.6f, moved.Starts[1]);
    }

    /// <summary>The timetable on moved windows: each slot starts its run where its window now begins, in slot order.</summary>
    [Fact]
    public void The_timetable_runs_each_slot_from_its_moved_start()
    {
        var windows = BeatSnap.Snap(TransitionWindows.Fixed, Grid(0.31, 60 / 118.0), Step);
        using var h = new Harness();
        var scene = h.Scene;
        var slots = Enumerable.Range(1, 10).Select(i =>
        {
            var o = scene.CreateObject("slot" + i);
            o.AddComponent(new TransitionEffect());
            return o;
        }).ToArray();
        var speeds = new float[11];
        Array.Fill(speeds, 1f);
        var firstChange = new double?[11];
        var timer = 0f;
        for (var frame = 1; frame <= 60 * 40; frame++)
        {
            TransitionTimetable.FixedStep(ref timer, (float)Step, 10, slot => TransitionTimetable.SlotStep(slots[slot - 1], ref speeds[slot]), h.Log, "total ", windows);
            for (var slot = 2; slot <= 10; slot++)
            {
                if (firstChange[slot] is null && slots[slot - 1].GetComponent<TransitionEffect>()!.Factor < 1f)
                {
                    firstChange[slot] = timer;
                }
            }
        }

        for (var w = 0; w < TransitionWindows.Count; w++)
        {
            var slot = 10 - w;
            var beat = windows.Starts[w] + Step;

            // The picture changes on the first step at or after the beat.
            Assert.InRange(firstChange[slot]!.Value, beat - 1e-4, beat + Step + 1e-4);
            Assert.Equal(0f, slots[slot - 1].GetComponent<TransitionEffect>()!.Factor);
        }

        Assert.Equal(1f, slots[0].GetComponent<TransitionEffect>()!.Factor);
    }

    /// <summary>
    /// The cut is where half the slot has gone: a fade half way; a cut-off at its mask's median (a
    /// wipe's middle, or late for a mask mostly low, which goes last); a dissolve a little later.
    /// </summary>
    [Theory]
    [InlineData("Simple Fade", 50, 50)]
    [InlineData("RightLeft CutOff", 49, 51)]
    [InlineData("Simple CutOff", 49, 51)]
    [InlineData("Water Dissolve", 47, 50)]
    public void A_transition_reads_as_cut_when_half_its_slot_has_gone(string theme, double from, double to)
    {
        var entry = ThemeTable.Find(theme)!;
        var mask = PhotoReel.Screen.Masks.For(entry.Mask);

        Assert.InRange(TransitionBeats.StepsToCut(entry.Family.Style, mask), from, to);
    }

    [Fact]
    public void A_mask_mostly_low_cuts_late()
    {
        // Three quarters of the texels at 0.2 (they go last), a quarter at 0.9.
        var values = Enumerable.Range(0, 400).Select(i => i % 4 == 0 ? (byte)230 : (byte)51).ToArray();

        Assert.Equal(80, TransitionBeats.StepsToCut(TransitionStyle.CutOff, Platform.Graphics.Texture.Greyscale8(20, 20, values)), 0.5);
    }
}
