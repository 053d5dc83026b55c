/*
 * Plays slide shows on the real screen and checks how photos move while transitions take them
 * away. A slot's transition factor tells whether its photo is whole (1) or gone (0), and the
 * image's view tells where the pan or zoom stands. The tests step the harness frame by frame or up
 * to a scene time, then compare these values with the slide schedule, a cut moved to a beat, an
 * export replay and the framing control. Photos arrive about 0.1 s in, so views are compared only
 * after that.
 */
using PhotoReel.Platform.Effects;
using PhotoReel.Platform.Graphics;
using PhotoReel.Platform.Host;
using PhotoReel.Platform.Recording;
using PhotoReel.Platform.Scene;
using PhotoReel.Platform.Ui;
using PhotoReel.Slides;
using PhotoReel.Tests.Support;

namespace PhotoReel.Tests.Slides;

[Collection("Screen")]
public sealed class SlideMotionTests
{
    /// <summary>The real screen with real 3:2 photos (so they pan) and a recorder double behind the save control.</summary>
    private static ScreenHarness Screen(TempFolder dir, int photos, string theme = "Simple Fade", string type = "transition")
    {
        var screen = new ScreenHarness(Harness.Extras(PhotoFiles.Make(dir, photos, 90, 60), theme: theme, type: type));
        // Storage points into the test's temp folder. Callers declare the folder before the
        // screen, so the screen is disposed first and its files outlast it.
        screen.H.Context.SetService(new DeviceStorage(dir.Path));
        return screen;
    }

    private static Image ImageOf(SceneObject slot) => slot.GetComponent<Image>()!;

    [Theory]
    [InlineData("Simple Fade", 4)]
    [InlineData("Water Dissolve", 10)]
    public void Each_photo_moves_over_the_time_its_slot_shows_it(string theme, int photos)
    {
        using var dir = new TempFolder();
        using var screen = Screen(dir, photos, theme);
        var (h, s) = (screen.H, screen.S);
        // Picks the slot family for the two themes listed above; a theme of another family would
        // need its own choice here.
        var slots = theme.Contains("Fade", StringComparison.Ordinal) ? s.FadeSlots : s.DissolveSlots;
        h.Frames(1);
        var video = (float)s.Data.videoSeconds;
        var step = h.Context.Time.FixedStepTime;
        for (var photo = 1; photo <= photos; photo++)
        {
            // Photo 1 is in slot 10, index 9, so photo p is at index 10 - p and the photo covering
            // it at 11 - p.
            var slot = slots[10 - photo];
            var (_, aloneFrom, aloneTo, to) = SlideSchedule.OnScreen(photo, photos, video, step);
            if (photo > 1)
            {
                // The photo above has gone by the time this one is alone.
                h.RunUntil(aloneFrom + 0.02);
                Assert.Equal(0f, slots[11 - photo].GetComponent<TransitionEffect>()!.Factor);
            }

            // The 0.2 s floor keeps the check after the photos have arrived. The 0.02 s margins
            // are a little more than one step of 1/60 s.
            h.RunUntil(Math.Max(0.2, aloneTo - 0.02));
            Assert.Equal(1f, slot.GetComponent<TransitionEffect>()!.Factor);
            Assert.Equal(ImageFit.Cover, ImageOf(slot).Fit);
            // The last photo has nothing beneath it and stays, so it has no end to check.
            if (photo < photos)
            {
                h.RunUntil(to + 0.02);
                Assert.Equal(0f, slot.GetComponent<TransitionEffect>()!.Factor);
            }
        }
    }

    /// <summary>A cut moved 0.4 s later onto a beat: the photo it takes away keeps moving until it has gone.</summary>
    [Fact]
    public void A_photo_moves_until_the_cut_on_the_beat_takes_it_away()
    {
        using var dir = new TempFolder();
        using var screen = Screen(dir, 4);
        var (h, s) = (screen.H, screen.S);
        var step = h.Context.Time.FixedStepTime;
        s.TransitionBeats.Requested = true;
        // The beat lies 0.4 s after the cut of a window that starts at 3, within the half second a
        // start may move, so the start becomes 3.4.
        s.TransitionBeats.StrongBeats = [3.4 + (PhotoReel.Themes.TransitionBeats.FadeStepsToCut * step)];
        h.Frames(1);
        Assert.Equal(3.4f, s.TransitionBeats.Active.Starts[0], 3);

        var top = s.FadeSlots[9];
        var previous = ImageOf(top).View;
        var moving = 0;
        while (top.GetComponent<TransitionEffect>()!.Factor > 0)
        {
            h.Frames(1);
            // Frames before the photos arrive, and the one in which the slot goes, are left out,
            // as the view need not change there.
            if (h.SceneTime > 0.2 && top.GetComponent<TransitionEffect>()!.Factor > 0)
            {
                Assert.NotEqual(previous, ImageOf(top).View);
                moving++;
            }

            previous = ImageOf(top).View;
        }

        // The factor falls by a hundredth a step and reaches zero 101 steps after the first write:
        // 101 / 60 is about 1.68 s, so the photo goes near 5.08 s.
        Assert.InRange(h.SceneTime, 3.4 + (101 * step) - 0.05, 3.4 + (101 * step) + 0.05); // gone as the moved window closes
        // Makes sure the loop really compared views: more than 270 frames, out of roughly 290
        // between 0.2 s and 5.08 s.
        Assert.True(moving > 4.5 * 60, $"{moving} frames");
    }

    [Fact]
    public void The_export_replays_every_view_and_the_views_change_every_frame_through_the_transitions()
    {
        using var dir = new TempFolder();
        using var screen = Screen(dir, 4);
        var (h, s) = (screen.H, screen.S);
        List<(PhotoView Top, PhotoView Second)> Watch(int frames)
        {
            var views = new List<(PhotoView, PhotoView)>();
            for (var i = 0; i < frames; i++)
            {
                h.Frames(1);
                views.Add((ImageOf(s.FadeSlots[9]).View, ImageOf(s.FadeSlots[8]).View));
            }

            return views;
        }

        // Save pressed as a user does, inside a frame (the first of the replay).
        var user = new ScriptedUser();
        user.Press("save", 9.39);
        h.Loop.DeliverInput.Add(() => user.Deliver(h.Scene, null));

        // Up to the middle of the first transition (3 s to 4.7 s).
        var first = Watch(240);
        // Stops just short of the press at 9.39, so the next frame delivers it and frame i of the
        // replay lines up with frame i of the first run.
        h.RunUntil(9.37);
        var replay = Watch(240);
        // Together these show that the press was delivered and took effect; otherwise the second
        // watch would just be more of the first run.
        Assert.Equal(0, user.Pending);
        Assert.False(s.BottomUiAllPanel.ActiveSelf);

        // The photos arrive 0.1 s in; from then on the replay shows what the first run showed.
        for (var i = 12; i < 240; i++)
        {
            Assert.True(Near(first[i].Top, replay[i].Top) && Near(first[i].Second, replay[i].Second), $"frame {i}: {first[i]} then {replay[i]}");
        }

        Assert.All(Enumerable.Range(13, 226), i => Assert.NotEqual(first[i - 1].Top, first[i].Top));
        Assert.All(Enumerable.Range(181, 58), i => Assert.NotEqual(first[i - 1].Second, first[i].Second)); // during the transition
    }

    [Fact]
    public void The_framing_control_switches_between_cover_and_fit_and_the_status_photo_moves_too()
    {
        using var dir = new TempFolder();
        using var screen = Screen(dir, 1, type: "status");
        var (h, s) = (screen.H, screen.S);
        h.RunUntil(0.5);
        var status = ImageOf(s.ImageStatus);
        var earlier = status.View;
        h.Frames(1);
        Assert.Equal(ImageFit.Cover, status.Fit);
        Assert.NotEqual(earlier, status.View);

        Assert.True(ScriptedUser.PressNow(h.Scene, "framing"));
        // The press only changes the setting; a frame has to run before the image's fit is read.
        h.Frames(1);
        Assert.Equal(ImageFit.ContainOverBackdrop, status.Fit);
        Assert.Equal(SlideFraming.Fit, s.SlideMotion.Framing);
        Assert.Equal("Fit", s.Buttons["framing"].SceneObject.FindChild("caption")!.GetComponent<Label>()!.Text);

        Assert.True(ScriptedUser.PressNow(h.Scene, "framing"));
        h.Frames(1);
        Assert.Equal(ImageFit.Cover, status.Fit);
        // The caption has its own wording: Cover is shown as Fill.
        Assert.Equal("Fill", s.Buttons["framing"].SceneObject.FindChild("caption")!.GetComponent<Label>()!.Text);
    }

    /// <summary>
    /// Replayed views are compared with a small tolerance, as float results need not match to the
    /// last bit.
    /// </summary>
    private static bool Near(PhotoView a, PhotoView b) =>
        Math.Abs(a.Zoom - b.Zoom) < 1e-5f && (a.Center - b.Center).Length() < 1e-5f;
}
