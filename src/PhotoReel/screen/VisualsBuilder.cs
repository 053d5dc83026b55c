using System.Numerics;
using PhotoReel.Platform.Analysis;
using PhotoReel.Platform.Graphics;
using PhotoReel.Platform.Particles;
using PhotoReel.Platform.Scene;
using PhotoReel.Platform.Ui;
using PhotoReel.Visuals;

namespace PhotoReel.Screen;

/// <summary>
/// The music-reactive and ambient visuals of the theme layer, all inside the decorations object
/// (over the slides, under the overlay text), drawn back to front:
/// an edge glow whose opacity follows the top band, soft glows on the side edges and in the corners
/// that swell with it (each through a <see cref="BeatPulse"/> that the Beat slider sets), a floor
/// glow that rises with it, the rising sparkles whose speed follows it, the equaliser strip on the
/// bottom edge left of the watermark, a turning disk with a breathing halo in the
/// bottom-left corner, a pulsing orb in the bottom-right one, and two ornaments swinging from the top
/// corners. The beat analyser sits on the music source; the zoom camera scales the whole layer.
/// Everything stays near the edges, so the photos keep the middle of the frame.
/// </summary>
public static class VisualsBuilder
{
    private const float W = Style.FrameWidth;
    private const float H = Style.FrameHeight;

    /// <summary>Units per second a tap on the preview adds to each live sparkle (they start at 45 to 115).</summary>
    private const float PushSpeed = 120f;

    // The edge glow's opacity without music or with the Beat slider at 0.
    private const float EdgeGlowRest = 0.08f;

    public static void Build(Scene scene, ScreenObjects s)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(s);
        s.BeatAnalyser = s.MusicSourceObject.AddComponent(new BeatAnalyser());
        var layer = s.Decorations;
        var full = new RectLayout(0, 0, W, H);

        // Each listener moves an invisible object of its own by its factors for small levels; a
        // pulse shows that swing on the decoration as strongly as the Beat slider asks.
        var glowFrame = Sprite(scene, "edgeGlow", layer, full, DecorationTextures.EdgeGlow(), Color.White.WithAlpha(EdgeGlowRest));
        var glowImage = glowFrame.GetComponent<Image>()!;
        glowImage.BorderOnly = 100; // the glow fades out within 100 px of the edges
        var glowDriver = Driver(scene, "beat", glowFrame);
        glowDriver.AddComponent(new Image { DrawWhenEmpty = false, Color = Color.White.WithAlpha(0f) });
        s.NavratriBeatDetection = glowDriver.AddComponent(new NavratriBeatDetection());
        var glowDriverImage = glowDriver.GetComponent<Image>()!;
        glowFrame.AddComponent(new BeatPulse
        {
            swing = () => glowDriverImage.Color.A,
            show = a => glowImage.Color = glowImage.Color with { A = a },
            beatSlider = s.BeatSlider,
            gain = 0.6f,
            limit = 0.8f,
            rest = EdgeGlowRest,
        });

        // Soft glows centred on the side edges, so only their inner halves show; they swell inward and along the edge.
        var streaks = Group(scene, "edgeStreaks", layer, full);
        var streakGlow = DecorationTextures.Glow(64, 1.6f, enlargedOnly: true);
        var streakLeft = Sprite(scene, "streakLeft", streaks, new RectLayout(-70, 340, 140, 600), streakGlow, Color.FromHex(0xFF7AB6, 0.55f));
        var streakRight = Sprite(scene, "streakRight", streaks, new RectLayout(W - 70, 340, 140, 600), streakGlow, Color.FromHex(0x9D8CFF, 0.55f));
        var streakDriver = Driver(scene, "beat", streaks);
        s.HoliBeatDetection = streakDriver.AddComponent(new HoliBeatDetection());
        streaks.AddComponent(Pulse(() => streakDriver.Transform.LocalScale.Y - 1f, s.BeatSlider, 10f, 1.5f, v =>
        {
            streakLeft.Transform.LocalScale = new Vector3(v, v, 1f);
            streakRight.Transform.LocalScale = new Vector3(v, v, 1f);
        }));

        var corners = Group(scene, "cornerGlows", layer, full);
        var glow = DecorationTextures.Glow(64, 2.2f, enlargedOnly: true);
        (string Name, float X, float Y, uint Rgb)[] cornerSpots =
        [
            ("glowTopLeft", 34, 34, 0xFF4F7A), ("glowTopRight", W - 34, 34, 0xFFC46B),
            ("glowBottomLeft", 34, H - 34, 0x7A8CFF), ("glowBottomRight", W - 34, H - 34, 0x5CE1E6),
        ];
        var cornerGlows = new List<SceneObject>();
        foreach (var (name, x, y, rgb) in cornerSpots)
        {
            cornerGlows.Add(Sprite(scene, name, corners, new RectLayout(x - 80, y - 80, 160, 160), glow, Color.FromHex(rgb, 0.5f)));
        }

        var cornerDriver = Driver(scene, "beat", corners);
        s.RamParticleSpeed = cornerDriver.AddComponent(new RamParticleSpeed { beatSlider = s.BeatSlider });
        corners.AddComponent(Pulse(() => cornerDriver.Transform.LocalScale.Y - 1f, s.BeatSlider, 8f, 1.2f, v =>
        {
            foreach (var o in cornerGlows)
            {
                o.Transform.LocalScale = new Vector3(v, v, 1f);
            }
        }));

        // Centred on the bottom edge: only its upper half is in the frame, so it grows upward; silent it has no height.
        var floor = Sprite(scene, "floorGlow", layer, new RectLayout(0, H - 70, W, 140), DecorationTextures.Band(), Color.FromHex(0x7FD6FF, 0.9f));
        floor.Transform.LocalScale = new Vector3(1f, 0f, 0f);
        s.BeatDetectionDemo = floor.AddComponent(new BeatDetectionDemo { beatAccerlator = 2000 });

        BuildSparkles(scene, layer, s);
        BuildEqualiser(scene, layer, s);
        BuildCorners(scene, layer, s, glow);
        BuildPendulums(scene, layer, s);

        var zoom = s.ZoomCamera.SceneObject;
        s.CameraZoom = zoom.AddComponent(new cameraZoomController { cam = s.ZoomCamera });
        zoom.AddComponent(new ZoomLayer { Camera = s.ZoomCamera, Layer = layer });
    }

    private static void BuildSparkles(Scene scene, SceneObject layer, ScreenObjects s)
    {
        var sparkles = scene.CreateObject("sparkles", layer);
        sparkles.Rect = new RectLayout(0, 0, W, H);
        var system = sparkles.AddComponent(new ParticleSystem(maxParticles: 2000, seed: 7) { PrewarmSeconds = 12f });
        var sim = system.Simulation;
        sim.Shape = EmitterShape.Box;
        sim.EmitterPosition = new Vector2(W / 2f, H + 20f);
        sim.BoxSize = new Vector2(W + 40f, 30f);
        sim.Direction = new Vector2(0f, -1f);
        sim.ConeHalfAngle = 0.3f;
        sim.EmissionRate = 36f;
        sim.StartLifetime = new FloatRange(8f, 14f);
        sim.StartSpeed = new FloatRange(45f, 115f);
        sim.StartSize = new FloatRange(7f, 22f);
        sim.EndSizeMultiplier = 0.45f;
        sim.Gravity = new Vector2(0f, -2f);
        sim.StartColor = new Vector4(1f, 0.88f, 0.74f, 0.95f);
        sim.ColorOverLifetime = ColorGradient.FadeInOut(0.1f, 0.45f);
        s.Sparkles = system;
        // A tap on the preview: the live sparkles gain speed along their way, and from then on move a
        // quarter faster along it (a modifier below 1 would slow them, 0 would freeze them).
        s.ParticleSpeed = sparkles.AddComponent(new ParticleSpeedController { slider = s.ParticleSlider, speedAccerlator = 1.25f });
        var speed = s.ParticleSpeed;
        s.Buttons["pushParticles"].OnClick(() =>
        {
            speed.SpeedUpParticles(PushSpeed);
            speed.SpeedUpParticlesNew(PushSpeed);
        });
        s.BeatDetectionTransition = sparkles.AddComponent(new BeatDetectionTransition { beatSlider = s.BeatSlider });
    }

    /// <summary>
    /// Bars along the bottom edge between the disk and the watermark's place in the bottom-right
    /// corner (from x = 420), each centred on the edge so that it grows upward.
    /// </summary>
    private static void BuildEqualiser(Scene scene, SceneObject layer, ScreenObjects s)
    {
        var strip = Group(scene, "equaliser", layer, new RectLayout(0, 0, W, H));
        const int bars = 16;
        const float width = 11f;
        const float gap = 6f;
        const float left = 150f;
        for (var i = 0; i < bars; i++)
        {
            var t = i / (float)(bars - 1);
            var color = Mix(Color.FromHex(0xFF4F7A), Color.FromHex(0x5CE1E6), t).WithAlpha(0.8f);
            var bar = scene.CreateObject("bar" + (i + 1), strip);
            bar.Rect = new RectLayout(left + (i * (width + gap)), H - 8f, width, 16f);
            bar.AddComponent(new Image { Color = color, CornerRadius = width / 2f });

            // Windows of different lengths: short ones flicker, long ones follow the loudness, so the bars differ.
            var detail = 160 + (((i * 7) % 16) * 40);
            s.Bars.Add(bar.AddComponent(new BarVisualizer { detail = detail, amplitude = 36f / detail }));
        }
    }

    private static void BuildCorners(Scene scene, SceneObject layer, ScreenObjects s, Texture glow)
    {
        var halo = Sprite(scene, "breathHalo", layer, new RectLayout(12, H - 200, 116, 116), glow, Color.FromHex(0xFFC46B, 0.45f));
        s.Breath = halo.AddComponent(new ZoomInZoomOut());
        var disk = Sprite(scene, "disk", layer, new RectLayout(30, H - 182, 80, 80), DecorationTextures.Disk(), Color.White.WithAlpha(0.9f));
        s.Disk = disk.AddComponent(new DiskRoation());

        var orb = Sprite(scene, "beatOrb", layer, new RectLayout(W - 122, H - 196, 108, 108), glow, Color.FromHex(0xFF4F7A, 0.55f));
        Sprite(scene, "orbStar", orb, new RectLayout(24, 24, 60, 60), DecorationTextures.Star(), Color.FromHex(0xFFE9F0, 0.95f));
        var orbDriver = Driver(scene, "beat", orb);
        s.BeatDetection = orbDriver.AddComponent(new BeatDetection { beatSlider = s.BeatSlider });

        // The orb's listener multiplies by the slider itself, so its pulse does not again.
        orb.AddComponent(Pulse(() => orbDriver.Transform.LocalScale.Y - 1f, null, 150f, 0.9f, v => orb.Transform.LocalScale = new Vector3(v, v, 1f)));
    }

    private static BeatPulse Pulse(Func<float> swing, Slider? slider, float gain, float limit, Action<float> show) =>
        new() { swing = swing, show = show, beatSlider = slider, gain = gain, limit = limit, rest = 1f };

    /// <summary>An empty object that only a listener moves: it draws nothing.</summary>
    private static SceneObject Driver(Scene scene, string name, SceneObject parent) =>
        Group(scene, name, parent, new RectLayout(0, 0, 0, 0));

    private static void BuildPendulums(Scene scene, SceneObject layer, ScreenObjects s)
    {
        var star = DecorationTextures.Star();
        var glow = DecorationTextures.Glow(64, 2.5f);
        s.PendulumLeft = Pendulum(scene, layer, "pendulumLeft", 78f, Color.FromHex(0xFFC46B), star, glow).AddComponent(new PendulumLeft());
        s.PendulumRight = Pendulum(scene, layer, "pendulumRight", W - 78f, Color.FromHex(0xFF8FB8), star, glow).AddComponent(new PendulumRight());
    }

    /// <summary>An ornament hanging from the top edge: the object's centre is the pivot, so it turns about it.</summary>
    private static SceneObject Pendulum(Scene scene, SceneObject layer, string name, float pivotX, Color tint, Texture star, Texture glow)
    {
        const float half = 170f;
        var o = Group(scene, name, layer, new RectLayout(pivotX - 30f, -half, 60f, 2f * half));
        Plain(scene, "string", o, new RectLayout(29.25f, half, 1.5f, 112f), Color.White.WithAlpha(0.55f));
        Sprite(scene, "bobGlow", o, new RectLayout(0f, half + 96f, 60f, 60f), glow, tint.WithAlpha(0.55f));
        Sprite(scene, "bob", o, new RectLayout(6f, half + 102f, 48f, 48f), star, tint.WithAlpha(0.95f));
        return o;
    }

    private static SceneObject Group(Scene scene, string name, SceneObject parent, RectLayout rect)
    {
        var o = scene.CreateObject(name, parent);
        o.Rect = rect;
        return o;
    }

    private static SceneObject Sprite(Scene scene, string name, SceneObject parent, RectLayout rect, Texture texture, Color tint)
    {
        var o = Group(scene, name, parent, rect);
        o.AddComponent(new Image { Sprite = Platform.Graphics.Sprite.Whole(texture, new Vector2(0.5f, 0.5f), 100f), Color = tint });
        return o;
    }

    private static void Plain(Scene scene, string name, SceneObject parent, RectLayout rect, Color color)
    {
        var o = Group(scene, name, parent, rect);
        o.AddComponent(new Image { Color = color });
    }

    private static Color Mix(Color a, Color b, float t) =>
        new(a.R + ((b.R - a.R) * t), a.G + ((b.G - a.G) * t), a.B + ((b.B - a.B) * t), a.A + ((b.A - a.A) * t));
}
