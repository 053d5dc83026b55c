/*
 * Checks the motions that run without music: two pendulums, a breathing scale, a camera zoom and a
 * turning disk. Each test puts the behaviours on bare scene objects, advances frames of known
 * length and compares the transforms or the camera size with values worked out from the time or
 * the frame count. The first frame lasts 0 s, so time-based motion begins with the second one.
 */
using System.Numerics;
using PhotoReel.Platform.Graphics;
using PhotoReel.Platform.Scene;
using PhotoReel.Tests.Support;
using PhotoReel.Visuals;

namespace PhotoReel.Tests.Visuals;

[Collection("Screen")]
public sealed class AmbientMotionTests
{
    [Fact]
    public void The_pendulums_start_upright_at_time_0_and_swing_in_mirror_image_the_left_toward_plus_angle()
    {
        using var h = new Harness();
        var left = h.Scene.CreateObject("left");
        left.AddComponent(new PendulumLeft());
        var right = h.Scene.CreateObject("right");
        right.AddComponent(new PendulumRight());
        var still = h.Scene.CreateObject("still");
        still.AddComponent(new PendulumLeft { angle = 0 });

        // The first frame is at time 0, where the sine is 0, so both pendulums hang straight
        // whatever their amplitude.
        h.Frames(1);
        Assert.Equal(0f, left.Transform.RotationZDegrees, 4);
        Assert.Equal(0f, right.Transform.RotationZDegrees, 4);

        h.Frames(1);
        Assert.True(left.Transform.RotationZDegrees > 0);

        // sin(1.05 x 1.5) is within 1e-5 of 1: the ends of the swing.
        h.RunUntil(1.05);
        Assert.Equal(40f, left.Transform.RotationZDegrees, 1);
        Assert.Equal(-40f, right.Transform.RotationZDegrees, 1);
        // A full swing takes 2π / 1.5, about 4.2 s. These 200 frames run from 1.05 s to about 4.4
        // s and so include the opposite end near 3.14 s.
        for (var i = 0; i < 200; i++)
        {
            h.Frames(1);
            Assert.Equal(-left.Transform.RotationZDegrees, right.Transform.RotationZDegrees, 3);
            Assert.InRange(left.Transform.RotationZDegrees, -40.001f, 40.001f);
            Assert.Equal(Quaternion.Identity, still.Transform.LocalRotation);
        }
    }

    [Fact]
    public void The_breath_takes_62_steps_from_1_01_up_to_exactly_1_3_and_back_to_exactly_1_and_never_leaves_them()
    {
        using var h = new Harness();
        var o = h.Scene.CreateObject("breath");
        o.AddComponent(new ZoomInZoomOut());
        var scales = new List<float>();
        for (var i = 0; i < 200; i++)
        {
            h.Frames(1);
            var s = o.Transform.LocalScale;
            Assert.True(s.X == s.Y && s.Y == s.Z, $"not uniform: {s}");
            Assert.InRange(s.X, 1.0f, 1.3f);
            scales.Add(s.X);
        }

        Assert.Equal(1.01f, scales[0]);
        // Thirty steps of a hundredth should reach 1.3, but float rounding leaves the sum just
        // short. Step 31 then overshoots and is held at 1.3; the way down does the same at 1,
        // which makes 31 + 31 = 62 steps.
        Assert.Equal(1.2999997f, scales[29]);
        Assert.Equal(1.3f, scales[30]);
        Assert.Equal(1.0000002f, scales[60]);
        Assert.Equal(1.0f, scales[61]);
        // The cycles match without tolerance because landing exactly on 1 drops the rounding error
        // gathered on the way.
        Assert.Equal(scales.Take(62), scales.Skip(62).Take(62));
        // The step is a float slightly below 0.01f, and the sums are compared exactly, so
        // rewriting the arithmetic in the behaviour can break this even if the motion looks the
        // same.
        Assert.Equal(scales.Skip(1).Take(29), scales.Take(29).Select(s => s + 0.009999999f));
    }

    [Theory]
    [InlineData(1.0 / 60, 10f, 120, 8f)]
    [InlineData(1.0 / 60, 5f, 120, 5f)]
    [InlineData(1.0 / 60, 3f, 120, 4.5f)]
    [InlineData(0.1, 10f, 2, 8f)] // the first frame lasts 0, the second 0.1 s: there at once
    [InlineData(0.1, 3f, 2, 4.5f)]
    public void The_camera_eases_into_the_zoom_range_and_a_long_frame_gets_there_at_once(double step, float start, int frames, float end)
    {
        using var h = new Harness();
        // A loop of its own with a manual clock sets the frame length; the harness supplies just
        // the scene.
        var loop = new FrameLoop(h.Scene, new ManualClock(step));
        var cam = h.Scene.CreateObject("zoomCamera").AddComponent(new Camera { OrthographicSize = start });
        h.Scene.CreateObject("zoom").AddComponent(new cameraZoomController { cam = cam });
        loop.RunFrame();
        loop.RunFrame();
        // A sixth per 1/60 s is a rate of 10 per second, so a frame of 0.1 s covers the whole
        // distance. From 10 towards 8 the short frame gives 10 - 2/6 = 9.667.
        if (step < 0.1 && start != end)
        {
            // Eased: a sixth of the way each frame at 60 fps.
            Assert.Equal(start + ((end - start) / 6f), cam.OrthographicSize, 4);
        }

        // Two frames have already run. In the rows with 0.1 s this loop does nothing, so the end
        // must have been reached by then.
        for (var i = 2; i < frames; i++)
        {
            loop.RunFrame();
        }

        Assert.Equal(end, cam.OrthographicSize, 4);

        for (var i = 0; i < 60; i++)
        {
            loop.RunFrame();
        }

        Assert.Equal(end, cam.OrthographicSize, 4);
    }

    [Fact]
    public void Scrolling_forward_zooms_in_to_4_5_and_back_out_to_8_and_an_unwired_camera_warns_once()
    {
        using var h = new Harness();
        var cam = h.Scene.CreateObject("zoomCamera").AddComponent(new Camera { OrthographicSize = 5 });
        h.Scene.CreateObject("zoom").AddComponent(new cameraZoomController { cam = cam });
        h.Scene.CreateObject("lost").AddComponent(new cameraZoomController());
        h.Frames(1);
        h.Context.Input.ScrollWheel = 0.1f; // 5 - 0.3
        h.Frames(1);
        // The wheel value stays until it is changed, so it is cleared after one frame to keep the
        // later frames from scrolling again.
        h.Context.Input.ScrollWheel = 0;
        h.Frames(120);
        Assert.Equal(4.7f, cam.OrthographicSize, 3);

        // Three units of size per unit of scroll would ask for 4.7 + 15 = 19.7, which is held at
        // the upper limit of 8.
        h.Context.Input.ScrollWheel = -5f;
        h.Frames(1);
        h.Context.Input.ScrollWheel = 0;
        h.Frames(120);
        Assert.Equal(8f, cam.OrthographicSize, 3);
        Assert.Single(h.Entries, e => e.Level == LogLevel.Warning);
    }

    [Fact]
    public void The_disk_turns_3_degrees_clockwise_a_frame_at_60_frames_per_second()
    {
        using var h = new Harness();
        var parent = h.Scene.CreateObject("corner");
        // Both the parent and the disk sit away from their origins, so turning about any point but
        // the disk's own would show up as a changed position.
        parent.Transform.LocalPosition = new Vector3(40, 1100, 0);
        var disk = h.Scene.CreateObject("disk", parent);
        disk.Transform.LocalPosition = new Vector3(5, 5, 0);
        disk.AddComponent(new DiskRoation());
        h.Frames(1);
        var position = disk.Transform.Position;
        for (var i = 1; i <= 10; i++)
        {
            h.Frames(1);
            Assert.Equal(-3f * i, disk.Transform.RotationZDegrees, 3);
        }

        Assert.Equal(position, disk.Transform.Position);
    }
}
