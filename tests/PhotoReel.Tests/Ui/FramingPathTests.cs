/*
 * Checks how FramingPath moves a photo behind a 9:16 slot: pushing in, panning or fitting it
 * whole. The tests plan a path from the photo's aspect, its subject and the part of its time when
 * it is alone on screen, then sample At over progress 0 to 1. Crop turns each view into a corner
 * and size in fractions of the photo, and Contains tells whether the subject lies inside.
 */
using System.Numerics;
using PhotoReel.Platform.Ui;

namespace PhotoReel.Tests.Ui;

public sealed class FramingPathTests
{
    /// <summary>
    /// Width over height, like the photo aspects; a photo with a larger value has width to spare,
    /// one with a smaller value has height to spare.
    /// </summary>
    private const float Slot = 9f / 16f;

    /// <summary>A photo in the middle of a slideshow: alone from 30 % to 70 % of its time on screen.</summary>
    private const float AloneFrom = 1.683f / 5.683f;

    /// <summary>
    /// About 0.704, as AloneFrom is about 0.296: the time alone lies evenly around the middle of
    /// the showing.
    /// </summary>
    private const float AloneTo = 4f / 5.683f;

    /// <summary>
    /// Aspects near the slot's 0.5625 push in (0.43 to 0.75 here), those further off on either side
    /// pan (0.28, and 1 to 2.5), and the widest, 3.2 and 6, are fitted. A change to the limits in
    /// Plan shows up as a wrong kind here.
    /// </summary>
    public static TheoryData<string, float, FramingKind> Aspects() => new()
    {
        { "9:16 phone portrait", 9f / 16f, FramingKind.PushIn },
        { "2:3 portrait", 2f / 3f, FramingKind.PushIn },
        { "3:4 portrait", 3f / 4f, FramingKind.PushIn },
        { "9:21 tall screenshot", 9f / 21f, FramingKind.PushIn },
        { "1:1 square", 1f, FramingKind.Pan },
        { "3:2 landscape", 3f / 2f, FramingKind.Pan },
        { "16:9 landscape", 16f / 9f, FramingKind.Pan },
        { "2.5:1 wide", 2.5f, FramingKind.Pan },
        { "9:32 very tall", 9f / 32f, FramingKind.Pan },
        { "3.2:1 panorama", 3.2f, FramingKind.Fit },
        { "6:1 panorama", 6f, FramingKind.Fit },
    };

    private static FramingPath Plan(float aspect, Vector2 subject, float from = AloneFrom, float to = AloneTo, bool reverse = false) =>
        FramingPath.Plan(aspect, Slot, subject, from, to, reverse);

    /// <summary>
    /// Gives steps + 1 values, with both 0 and 1 among them. The default of 341 steps matches 5.683
    /// s at 60 frames a second.
    /// </summary>
    private static IEnumerable<float> Progress(int steps = 341) => Enumerable.Range(0, steps + 1).Select(i => i / (float)steps);

    [Theory]
    [MemberData(nameof(Aspects))]
    public void Each_aspect_gets_its_kind_and_every_view_is_a_slot_shaped_crop_inside_the_photo(string name, float aspect, FramingKind kind)
    {
        var path = Plan(aspect, new Vector2(0.3f, 0.6f));
        Assert.True(path.Kind == kind, name);
        // For a fitted photo only the kind is checked, as the rules below are for crops that cover
        // the slot.
        if (kind == FramingKind.Fit)
        {
            return;
        }

        foreach (var t in Progress())
        {
            var (min, size) = path.At(t).Crop(aspect, Slot);
            // The size is in fractions, so the photo's aspect brings it back to a pixel shape: a
            // full-height crop of a 3:2 photo is 0.375 wide, and 0.375 * 1.5 / 1 = 0.5625.
            Assert.InRange(size.X * aspect / size.Y, Slot - 1e-4f, Slot + 1e-4f); // crop in pixels has the slot's shape: covers it, no stretch
            Assert.InRange(min.X, -1e-5f, 1f);
            Assert.InRange(min.Y, -1e-5f, 1f);
            Assert.InRange(min.X + size.X, 0f, 1f + 1e-5f);
            Assert.InRange(min.Y + size.Y, 0f, 1f + 1e-5f);
        }
    }

    [Theory]
    [InlineData(3f / 2f, 0.1f, false)]
    [InlineData(3f / 2f, 0.5f, true)]
    [InlineData(16f / 9f, 0.85f, false)]
    [InlineData(1f, 0.5f, false)]
    [InlineData(9f / 32f, 0.2f, true)]
    public void A_pan_shows_the_whole_long_side_moving_one_way_without_stopping_or_rushing(float aspect, float subject, bool reverse)
    {
        var path = Plan(aspect, new Vector2(subject, subject), reverse: reverse);
        // A photo wider than the slot pans sideways; a narrower one, such as 9:32, pans up or
        // down.
        var alongX = aspect > Slot;
        float Start(float t)
        {
            var (min, _) = path.At(t).Crop(aspect, Slot);
            return alongX ? min.X : min.Y;
        }

        float End(float t)
        {
            var (min, size) = path.At(t).Crop(aspect, Slot);
            return alongX ? min.X + size.X : min.Y + size.Y;
        }

        // One end of the photo at the start, the other at the end: every part of it was on screen.
        var (first, last) = path.Reversed ? (End(0f), Start(1f)) : (Start(0f), End(1f));
        // A forward pan runs from edge 0 to edge 1 and a reversed one from 1 to 0. The path's own
        // Reversed is asked, as the argument given to Plan is only a preference.
        Assert.Equal(path.Reversed ? 1f : 0f, first, 3);
        Assert.Equal(path.Reversed ? 0f : 1f, last, 3);

        // Frame by frame over a 5.7 s showing at 60 fps: always moving, the same way, never jumping.
        var positions = Progress().Select(Start).ToArray();
        // The sign is turned for a reversed pan, so a step in the right direction is positive
        // either way.
        var steps = positions.Zip(positions.Skip(1), (a, b) => (b - a) * (path.Reversed ? -1f : 1f)).ToArray();
        // The distance to travel is 1 less the crop's length: 0.625 for a 3:2 photo, or about
        // 0.0018 a step over 341 steps. A step may be between a twentieth and three times that,
        // which allows easing but no stop or jump.
        var even = (1f - (End(0f) - Start(0f))) / steps.Length;
        Assert.All(steps, s => Assert.InRange(s, even * 0.05f, even * 3f));
    }

    [Theory]
    [InlineData(3f / 2f, 0.15f, 0.5f)]
    [InlineData(3f / 2f, 0.8f, 0.5f)]
    [InlineData(16f / 9f, 0.5f, 0.5f)]
    [InlineData(16f / 9f, 0.95f, 0.5f)]
    [InlineData(9f / 32f, 0.5f, 0.9f)]
    public void A_pan_keeps_the_subject_in_view_while_the_photo_is_alone(float aspect, float sx, float sy)
    {
        var subject = new Vector2(sx, sy);
        // The photo is alone in the middle of its showing, from its very start, or until its very
        // end.
        foreach (var (from, to) in new[] { (AloneFrom, AloneTo), (0f, 3f / 4.683f), (AloneFrom, 1f) })
        {
            foreach (var reverse in new[] { false, true })
            {
                var path = Plan(aspect, subject, from, to, reverse);
                var alone = Progress().Where(t => t >= from && t <= to).ToArray();
                var inView = alone.Count(t => Contains(path.At(t).Crop(aspect, Slot), subject));
                // A pan has to leave the subject at some point, as the crop of a 16:9 photo is
                // only 0.316 wide; six tenths of the time alone is enough, provided the halfway
                // point is among it.
                Assert.True(inView >= alone.Length * 0.6, $"subject {subject} in view {inView} of {alone.Length} steps alone ({from:0.00}..{to:0.00})");
                Assert.True(Contains(path.At(Math.Clamp((from + to) / 2f, 0f, 1f)).Crop(aspect, Slot), subject), "not in view halfway through the time alone");
            }
        }
    }

    [Fact]
    public void The_first_photo_and_a_single_one_start_on_their_subject_and_the_direction_otherwise_follows_the_preference()
    {
        // Alone from 0 means the first photo, and alone until 1 as well means the only one. With a
        // crop 0.375 wide, a subject at 0.85 is seen from the far edge (0.625 to 1) but not from
        // the near one, so the subject must win over the preference.
        foreach (var (subject, alone) in new[] { (0.85f, 0.64f), (0.15f, 0.64f), (0.85f, 1f), (0.15f, 1f) })
        {
            foreach (var preference in new[] { false, true })
            {
                var first = Plan(3f / 2f, new Vector2(subject, 0.5f), 0f, alone, preference);
                Assert.True(Contains(first.At(0f).Crop(1.5f, Slot), new Vector2(subject, 0.5f)), $"subject at {subject}, alone until {alone}");
            }
        }

        // A centred subject in the middle of a slideshow favours neither end, so here the
        // preference decides.
        Assert.False(Plan(1.5f, new Vector2(0.5f, 0.5f), reverse: false).Reversed);
        Assert.True(Plan(1.5f, new Vector2(0.5f, 0.5f), reverse: true).Reversed);
    }

    [Theory]
    [InlineData(2f / 3f, 0.5f, 0.5f)]
    [InlineData(2f / 3f, 0.05f, 0.1f)]
    [InlineData(9f / 16f, 0.9f, 0.85f)]
    [InlineData(3f / 4f, 0.3f, 0.7f)]
    public void A_push_in_goes_from_the_cover_crop_to_a_tenth_closer_and_keeps_the_subject(float aspect, float sx, float sy)
    {
        var subject = new Vector2(sx, sy);
        var path = Plan(aspect, subject);
        Assert.Equal(FramingKind.PushIn, path.Kind);
        Assert.Equal(1f, path.At(0f).Zoom, 4);
        Assert.Equal(FramingPath.PushZoom, path.At(1f).Zoom, 4);
        var zooms = Progress().Select(t => path.At(t).Zoom).ToArray();
        // Strictly greater: the push may not pause, not even for a frame at either end.
        Assert.All(zooms.Zip(zooms.Skip(1)), z => Assert.True(z.Second > z.First));
        Assert.All(Progress(), t => Assert.True(Contains(path.At(t).Crop(aspect, Slot), subject), $"subject out of view at {t}"));

        // The close crop leans toward the subject.
        var end = path.At(1f).Crop(aspect, Slot);
        var middle = end.Min + (end.Size / 2f);
        // Measured against the photo's centre: a subject at (0.05, 0.1) is about 0.6 away from it,
        // and the last crop's middle may be no further. The small margin covers rounding when
        // there is nothing to lean towards.
        Assert.True(Vector2.Distance(middle, subject) <= Vector2.Distance(new Vector2(0.5f, 0.5f), subject) + 1e-4f);
    }

    [Fact]
    public void Progress_outside_the_time_on_screen_holds_the_ends()
    {
        var path = Plan(1.5f, new Vector2(0.4f, 0.5f));
        Assert.Equal(path.At(0f), path.At(-3f));
        Assert.Equal(path.At(1f), path.At(7f));
        // NaN counts as the start; Math.Clamp alone would pass it through and give a view with no
        // position.
        Assert.Equal(path.At(0f), path.At(float.NaN));
    }

    /// <summary>
    /// Edges count as inside, so a subject right on the border of the crop is in view.
    /// </summary>
    private static bool Contains((Vector2 Min, Vector2 Size) crop, Vector2 p) =>
        p.X >= crop.Min.X && p.Y >= crop.Min.Y && p.X <= crop.Min.X + crop.Size.X && p.Y <= crop.Min.Y + crop.Size.Y;
}
