/*
 * Builds the whole screen in a harness and steps it frame by frame to check how its visuals are
 * wired and how they answer to music, a tap and the scroll wheel. Every test makes its own screen
 * through Screen and lets two frames pass before it acts. It then feeds in a clip or input,
 * advances further frames and reads the results from the components themselves, not from rendered
 * pixels.
 */
using PhotoReel.Demo;
using PhotoReel.Platform.Scene;
using PhotoReel.Tests.Support;
using Xunit.Abstractions;

namespace PhotoReel.Tests.Visuals;

[Collection("Screen")]
public sealed class VisualsScreenTests(ITestOutputHelper output)
{
    /// <summary>
    /// Four photos are enough for a built screen; the type picks which kind is built. The caller
    /// owns the harness and must dispose of it.
    /// </summary>
    private static ScreenHarness Screen(string type) => new(Harness.Extras(Harness.Photos(4), type: type));

    /// <summary>
    /// Both types are run because a different component supplies the particle speed in each.
    /// </summary>
    [Theory]
    [InlineData("transition")]
    [InlineData("status")]
    public void Every_visual_runs_from_the_first_frame_and_the_demo_track_moves_speed_opacity_bars_and_beats(string type)
    {
        using var dir = new TempFolder();
        var track = DemoTrack.EnsureWritten(dir.Path);
        using var screen = Screen(type);
        var (h, s) = (screen.H, screen.S);
        h.Frames(2);
        Behaviour[] all = [s.BeatAnalyser, s.Sparkles, s.ParticleSpeed, s.BeatDetection, s.BeatDetectionTransition, s.HoliBeatDetection, s.RamParticleSpeed, s.NavratriBeatDetection, s.BeatDetectionDemo, s.Disk, s.PendulumLeft, s.PendulumRight, s.Breath, s.CameraZoom, .. s.Bars];
        Assert.All(all, b => Assert.True(b.SceneObject.ActiveInHierarchy, b.GetType().Name));
        // Reference checks: an equal but separate slider, camera or object would leave a visual
        // listening to the wrong one.
        Assert.Same(s.MusicSourceObject, s.BeatAnalyser.SceneObject);
        Assert.Same(s.ParticleSlider, s.ParticleSpeed.slider);
        Assert.Same(s.BeatSlider, s.BeatDetection.beatSlider);
        Assert.Same(s.BeatSlider, s.BeatDetectionTransition.beatSlider);
        Assert.Same(s.ZoomCamera, s.CameraZoom.cam);
        // Anything logged above Info level fails the test, here after start-up and again after the
        // music has played.
        Assert.DoesNotContain(h.Entries, e => e.Level != LogLevel.Info);

        s.Audio.GetAudioClip(track + "?offline");
        // Gives the requested clip three frames to load and start, which the next assertion
        // confirms.
        h.Frames(3);
        Assert.True(s.Music.IsPlaying);
        // On the status screen the speed comes from BeatDetection, otherwise from
        // BeatDetectionTransition.
        var source = type == "status" ? (Func<float>)(() => s.BeatDetection.particleSpeed) : () => s.BeatDetectionTransition.particleSpeed;
        var (speeds, tops, alphas, bars) = (new List<float>(), new List<float>(), new List<float>(), new List<float>());
        var beatsBefore = s.BeatAnalyser.BeatCount;
        var image = s.NavratriBeatDetection.SceneObject.GetComponent<Platform.Ui.Image>()!;
        // 600 frames are ten seconds at 60 per second.
        for (var f = 0; f < 600; f++)
        {
            // Must be read before the frame is stepped: the sparkles' speed is set from the value
            // the previous frame left. A value of 0.001 gives 0.999 plus the slider.
            var before = source();
            h.Frames(1);
            Assert.Equal((before * 999f) + s.ParticleSlider.Value, s.Sparkles.SimulationSpeed);
            speeds.Add(s.Sparkles.SimulationSpeed);
            tops.Add(s.BeatAnalyser.Levels[11]);
            alphas.Add(image.Color.A);
            bars.Add(s.Bars[0].SceneObject.Transform.LocalScale.Y);
        }

        var beats = s.BeatAnalyser.BeatCount - beatsBefore;
        output.WriteLine($"{type}, 10 s of the demo track: simulation speed {speeds.Min():F3} .. {speeds.Max():F3}; top band {tops.Min():E2} .. {tops.Max():E2} (median {Median(tops):E2}); Navratri alpha {alphas.Min():F3} .. {alphas.Max():F3}; first bar's y scale {bars.Min():F2} .. {bars.Max():F2}; {beats} beats");
        Assert.True(speeds.Max() - speeds.Min() > 0.3f, "the particle speed should swing with the music");
        Assert.True(alphas.Max() > 0.3f && alphas.Min() < 0.05f, "the edge glow should flash");
        // A ratio, so the check does not depend on the bars' resting height.
        Assert.True(bars.Max() > 2 * bars.Min(), "the bars should move");
        Assert.InRange(beats, 20, 45); // 120 BPM: 20 beats in 10 s, and the off-beat hi-hats can count too
        Assert.DoesNotContain(h.Entries, e => e.Level != LogLevel.Info);
    }

    [Fact]
    public void A_tap_on_the_preview_pushes_the_live_sparkles_faster_and_never_freezes_them()
    {
        using var screen = Screen("transition");
        var (h, s) = (screen.H, screen.S);
        h.Frames(2);
        var input = h.Context.Input;
        var before = s.Sparkles.Simulation.Alive.ToArray();
        // 432 by 768 is the 720 by 1280 frame at the preview's scale of 0.6.
        var preview = new Platform.Ui.UiDrawState(Platform.Ui.UiGeometry.ToCanvas(s.Buttons["pushParticles"].SceneObject), 432, 768, 1).Bounds;
        var at = new System.Numerics.Vector2(preview.X + (preview.Width / 2), preview.Y + (preview.Height / 2));
        Assert.Equal(new System.Numerics.Vector2(360, 476), at); // the preview's middle in the frame

        // Press and release both fall before the next frame, so that one frame sees a complete
        // tap.
        input.BeginFrame();
        input.PressMouse(at);
        input.ReleaseMouse(at);
        var pushed = new Platform.Particles.Particle[s.Sparkles.MaxParticles];
        // Handlers run in the order they were added, so this one reads the particles after the
        // screen's own handler has pushed them and before later frames alter them.
        s.Buttons["pushParticles"].Clicked += () => s.Sparkles.GetParticles(pushed);
        h.Frames(1);

        // Guards the next check, which would pass on an empty list. Zip stops at the shorter side,
        // so unused slots in pushed are ignored.
        Assert.True(before.Length > 100, "the sparkles are prewarmed");
        Assert.All(before.Zip(pushed), p => Assert.Equal(p.First.Velocity.Length() + 120f, p.Second.Velocity.Length(), 0.01f));
        Assert.Equal(1.25f, s.Sparkles.VelocityOverLifetimeSpeedModifier);

        // Afterwards they go on moving, a quarter faster along their way.
        var first = s.Sparkles.Simulation.Alive[0];
        // Positions must differ after ten more frames, which a push that stopped the simulation
        // would not allow.
        h.Frames(10);
        Assert.NotEqual(first.Position, s.Sparkles.Simulation.Alive[0].Position);
    }

    [Fact]
    public void The_decorations_follow_the_zoom_cameras_size()
    {
        using var screen = Screen("transition");
        var (h, s) = (screen.H, screen.S);
        h.Frames(2);
        Assert.Equal(1f, s.Decorations.Transform.LocalScale.X);
        // The wheel is turned for one frame only and then reset, or every later frame would zoom
        // again.
        h.Context.Input.ScrollWheel = -1f;
        h.Frames(1);
        h.Context.Input.ScrollWheel = 0;
        for (var i = 0; i < 90; i++)
        {
            h.Frames(1);
            var size = s.ZoomCamera.OrthographicSize;
            // Checked exactly on each of the 90 frames, so the decorations may not lag behind the
            // camera even while it is still moving.
            Assert.Equal(5f / size, s.Decorations.Transform.LocalScale.X);
            Assert.Equal(5f / size, s.Decorations.Transform.LocalScale.Y);
        }

        // 5 / 8 = 0.625, so the camera has settled at a size of 8 after a start at 5.
        Assert.Equal(0.625f, s.Decorations.Transform.LocalScale.X, 3);
    }

    /// <summary>
    /// Takes the upper middle value for an even count; it serves only the printed summary.
    /// </summary>
    private static float Median(List<float> values) => values.Order().ElementAt(values.Count / 2);
}
