using PhotoReel.Platform.Effects;
using PhotoReel.Platform.Graphics;
using PhotoReel.Platform.Scene;
using PhotoReel.Screen;
using PhotoReel.Tests.Support;
using PhotoReel.Themes;

namespace PhotoReel.Tests.Themes;

[Collection("Screen")]
public sealed class AnimatorTests
{
    private static float Factor(SceneObject slot) => slot.GetComponent<TransitionEffect>()!.Factor;

    /// <summary>The real screen with a theme; a fixed step of 0.5 s makes the timer land exactly on window edges.</summary>
    private static ScreenHarness Run(string theme, int photos, float step = 0.5f)
    {
        var screen = new ScreenHarness(Harness.Extras(Harness.Photos(photos), theme: theme));
        // The step is set before the caller runs any frames, so the times worked out in the tests
        // hold from the start.
        screen.H.Context.Time.FixedStepTime = step;
        return screen;
    }

    public static TheoryData<string> Themes()
    {
        var data = new TheoryData<string>();
        foreach (var theme in ThemeTable.All)
        {
            data.Add(theme.Name);
        }

        return data;
    }

    /// <summary>Every theme, since each animator runs the shared timetable on the slots of its own family.</summary>
    [Theory]
    [MemberData(nameof(Themes))]
    public void Windows_start_strictly_after_3_and_later_windows_own_their_lower_bound(string theme)
    {
        using var screen = Run(theme, 10);
        var (h, s) = (screen.H, screen.S);
        var slots = ScreenBuilder.SlotsOf(s, ThemeTable.Find(theme)!.Family);
        // The extra 0.02 s is a little more than one frame of 1/60 s, so rounding in the clock
        // cannot leave the step at the edge still waiting.
        h.RunUntil(3.0 + 0.02); // the step at exactly 3 has run
        Assert.All(slots, sl => Assert.Equal(1f, Factor(sl)));
        h.RunUntil(3.5 + 0.02); // first step above 3 writes 1, then the speed falls
        Assert.Equal(1f, Factor(slots[9]));
        h.RunUntil(7.0 + 0.02); // 7 belongs to slot 9's window, not slot 10's
        // Slot 10 is stepped at 3.5, 4, ... 6.5, which is seven times. The first writes 1 and the
        // other six take off 0.01 each, giving 0.94; a step at 7 would have made it 0.93.
        Assert.Equal(1f - (6 * 0.01f), Factor(slots[9]), 5);
        Assert.Equal(1f, Factor(slots[8]));
        h.RunUntil(39.5 + 0.02);
        // Eight steps fall in this window, the first writing 1, so seven hundredths are gone and
        // the slot rests at 0.93.
        Assert.Equal(1f - (7 * 0.01f), Factor(slots[1]), 5); // slot 2 ran 35..38.5
        Assert.Equal(1f, Factor(slots[0])); // slot 1 is never animated
    }

    [Fact]
    public void Written_factors_run_down_by_a_hundredth_and_reach_exactly_zero_on_step_102()
    {
        using var screen = Run("Simple CutOff", 4);
        var slot = screen.S.CutOffSlots[9];
        var speed = 1f;
        var written = new List<float>();
        for (var i = 0; i < 103; i++)
        {
            // The current speed is written to the slot first and lowered afterwards, and the
            // caller keeps it through the ref. That is why the first written value is 1 and not
            // 0.99.
            TransitionTimetable.SlotStep(slot, ref speed);
            written.Add(Factor(slot));
        }

        Assert.Equal(new[] { 1f, 0.99f, 0.98f }, written.Take(3).Select(f => MathF.Round(f, 6)));
        // On paper step 101 would write 1 - 100 x 0.01 = 0, but float rounding leaves a tiny
        // positive rest. The following step is the one that lands on 0, and later steps stay there
        // instead of going negative.
        Assert.InRange(written[100], float.Epsilon, 1e-6f);
        Assert.Equal(0f, written[101]);
        Assert.Equal(0f, written[102]);
    }

    /// <summary>A slot goes only with a photo beneath it: the last photo stays, never the empty background.</summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(10)]
    [InlineData(12)]
    public void Guards_stop_at_the_photo_count(int photos)
    {
        using var screen = Run("Abstract CutOff", photos, step: 1f);
        var (h, s) = (screen.H, screen.S);
        h.RunUntil(40.1);
        var slots = s.CutOffSlots;
        for (var slot = 10; slot >= 2; slot--)
        {
            // Slot k holds photo 11 - k; the one beneath it, photo 12 - k.
            Assert.True(photos >= 12 - slot == Factor(slots[slot - 1]) < 1f, $"slot {slot} with {photos} photos: factor {Factor(slots[slot - 1])}");
        }

        Assert.Equal(1f, Factor(slots[0])); // slot 1 is never animated
        Assert.Equal(26, h.Count("Cutoff total image " + photos)); // every step from 15 to 40 s
    }

    [Fact]
    public void Wipe_animators_lay_the_two_masks_in_turn()
    {
        using var screen = new ScreenHarness(Harness.Extras(Harness.Photos(10), theme: "RightLeft CutOff"));
        var (h, s) = (screen.H, screen.S);
        h.Frames(1);
        var rl = s.TransitionObjects["RightLeft CutOff"].GetComponent<RightLeftCut>()!;
        for (var slot = 10; slot >= 1; slot--)
        {
            var mask = s.CutOffSlots[slot - 1].GetComponent<TransitionEffect>()!.Mask;
            Assert.Same(slot % 2 == 0 ? rl.texture : rl.flipTexture, mask);
        }

        // The loop would pass just as well if both fields held the same mask, so they must also
        // differ.
        Assert.NotSame(rl.texture, rl.flipTexture);
    }

    [Fact]
    public void Deactivating_mid_transition_then_activating_restarts_at_zero_with_all_slots_shown()
    {
        using var screen = Run("Tiny Dissolve", 6);
        var (h, s) = (screen.H, screen.S);
        h.RunUntil(5.0);
        var obj = s.TransitionObjects["Tiny Dissolve"];
        var animator = obj.GetComponent<TinyDissolve>()!;
        Assert.True(Factor(s.DissolveSlots[9]) < 1f);
        obj.SetActive(false);
        // Deactivating resets the timer at once, but the factors go back to 1 only on activation.
        Assert.Equal(0f, animator.timer);
        Assert.True(Factor(s.DissolveSlots[9]) < 1f); // left as they were
        obj.SetActive(true);
        Assert.All(s.DissolveSlots, sl => Assert.Equal(1f, Factor(sl)));
        // The timer counts from 0 again, so three seconds later it has not gone beyond 3 and the
        // first window is still closed.
        h.RunUntil(h.SceneTime + 3.0);
        Assert.Equal(1f, Factor(s.DissolveSlots[9]));
    }

    [Fact]
    public void Fade_family_writes_its_window_lines_for_five_photos()
    {
        using var screen = new ScreenHarness(Harness.Extras(Harness.Photos(5), theme: "Simple Fade"));
        var h = screen.H;
        // Stopping two frames short of 15 s lets the log be cleared before the window opens, so
        // the counts below cover it from its first step.
        h.RunUntil(15.0 - (2.0 / 60));
        h.ClearLog();
        h.RunUntil(19.5);
        var lines = h.Lines;
        // The total line goes on after the window closes at 19 s, and the run lasts until 19.5 s,
        // so it may outnumber the window line.
        Assert.True(lines.Count(l => l == "Fade total image 5") >= lines.Count(l => l == "Fade 5555555"));
        Assert.InRange(lines.Count(l => l == "Fade 5555555"), 239, 241); // 15 <= timer < 19, one per 1/60 s
        var firstCall = lines.ToList().IndexOf("15call");
        Assert.True(firstCall > 0);
        Assert.Equal("Fade 5555555", lines[firstCall - 1]);
        // 15call only from 17.8 s on: about 1.2 s of the window's 4 s
        Assert.InRange(lines.Count(l => l == "15call"), 70, 74);
        Assert.DoesNotContain("22call", lines);
    }
}
