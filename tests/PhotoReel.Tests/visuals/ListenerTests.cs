/*
 * Checks the behaviours that react to sound, first with hand-made band levels and then with audio
 * played through the engine. The nested One class gives a listener its own scene, and its Spectrum
 * method calls the handler directly, so exact levels can be fed without an analyser. A listener
 * works through the twelve bands in turn, each overwriting the result of the one before, which is
 * why the tests put the level they care about in the last band. The final tests install an
 * AudioEngine, play generated samples and compare the listeners with what the analyser or the
 * output reports.
 */
using System.Globalization;
using System.Numerics;
using PhotoReel.Platform.Analysis;
using PhotoReel.Platform.Audio;
using PhotoReel.Platform.Scene;
using PhotoReel.Platform.Ui;
using PhotoReel.Tests.Support;
using PhotoReel.Visuals;
using Color = PhotoReel.Platform.Graphics.Color;

namespace PhotoReel.Tests.Visuals;

[Collection("Screen")]
public sealed class ListenerTests
{
    /// <summary>
    /// Three different values, none of them 0 or 1, make a write to any single axis visible.
    /// </summary>
    private static readonly Vector3 StartScale = new(2, 3, 4);

    /// <summary>One listener of a kind on an object of its own that starts at scale (2, 3, 4) with a half-transparent red image.</summary>
    private sealed class One : IDisposable
    {
        /// <summary>
        /// Only the two kinds that have a beatSlider use the slider; the others ignore it. The
        /// harness already exists here because property initialisers run before the constructor
        /// body.
        /// </summary>
        public One(string kind, Slider? slider = null)
        {
            var o = H.Scene.CreateObject(kind);
            o.Transform.LocalScale = StartScale;
            Image = o.AddComponent(new Image { Color = new Color(1, 0, 0, 0.5f) });
            Object = o;
            Listener = kind switch
            {
                "BeatDetection" => o.AddComponent(new BeatDetection { beatSlider = slider }),
                "BeatDetectionTransition" => o.AddComponent(new BeatDetectionTransition { beatSlider = slider }),
                "HoliBeatDetection" => o.AddComponent(new HoliBeatDetection()),
                "RamParticleSpeed" => o.AddComponent(new RamParticleSpeed()),
                "NavratriBeatDetection" => o.AddComponent(new NavratriBeatDetection()),
                "BeatDetectionDemo" => o.AddComponent(new BeatDetectionDemo()),
                _ => throw new ArgumentException(kind),
            };
            // One frame lets the listener start, and clearing the log afterwards keeps start-up
            // messages out of the counts that tests make of an event.
            H.Frames(1);
            H.ClearLog();
        }

        public Harness H { get; } = new();

        public SceneObject Object { get; }

        public Image Image { get; }

        public Behaviour Listener { get; }

        public Vector3 Scale => Object.Transform.LocalScale;

        /// <summary>
        /// Null stands for a kind whose speed is not read here, BeatDetectionDemo, so the tests
        /// accept either null or the expected number.
        /// </summary>
        public float? ParticleSpeed => Listener switch
        {
            BeatDetection b => b.particleSpeed,
            BeatDetectionTransition b => b.particleSpeed,
            HoliBeatDetection b => b.particleSpeed,
            RamParticleSpeed b => b.particleSpeed,
            NavratriBeatDetection b => b.particleSpeed,
            _ => null,
        };

        /// <summary>
        /// The handlers are called by concrete type, so a kind added to the constructor needs a
        /// case here too; without one the event would be dropped silently.
        /// </summary>
        public void Spectrum(float[] bands)
        {
            switch (Listener)
            {
                case BeatDetection b: b.onSpectrum(bands); break;
                case BeatDetectionTransition b: b.onSpectrum(bands); break;
                case HoliBeatDetection b: b.onSpectrum(bands); break;
                case RamParticleSpeed b: b.onSpectrum(bands); break;
                case NavratriBeatDetection b: b.onSpectrum(bands); break;
                case BeatDetectionDemo b: b.onSpectrum(bands); break;
            }
        }

        public void Dispose() => H.Dispose();
    }

    /// <summary>
    /// Builds twelve levels with the given one last. Seed 0 leaves the other eleven silent, while
    /// any other seed fills them with repeatable noise below 0.2.
    /// </summary>
    private static float[] Bands(float top, int seed = 0)
    {
        var random = new Random(seed);
        var bands = new float[12];
        for (var i = 0; i < 11; i++)
        {
            bands[i] = seed == 0 ? 0 : random.NextSingle() * 0.2f;
        }

        bands[11] = top;
        return bands;
    }

    /// <summary>
    /// The resting state per kind: scale, opacity and the line logged for each band. Where
    /// StartScale appears, the kind leaves the scale alone, and an opacity of 0.5 is the image's
    /// untouched starting value. Navratri works the other way round and changes the opacity only.
    /// </summary>
    public static TheoryData<string, Vector3, float, string?> ZeroLevels => new()
    {
        { "BeatDetection", new Vector3(1, 1, 0), 0.5f, "Spectrum!!!" },
        { "BeatDetectionTransition", StartScale, 0.5f, "Spectrum!!!" },
        { "HoliBeatDetection", new Vector3(2, 1, 0), 0.5f, "Spectrum!!!" },
        { "RamParticleSpeed", new Vector3(1, 1, 0), 0.5f, "Spectrum!!!" },
        { "NavratriBeatDetection", StartScale, 0f, "Navratri 0" },
        { "BeatDetectionDemo", new Vector3(1, 0, 0), 0.5f, null },
    };

    [Theory]
    [MemberData(nameof(ZeroLevels))]
    public void Zero_in_every_band_gives_speed_0_and_the_resting_scale_or_opacity(string kind, Vector3 scale, float alpha, string? line)
    {
        // The slider is wired and set to 2, so the resting scale comes from the zero level and not
        // from a missing slider.
        using var one = new One(kind, new Slider { MaxValue = 10, Value = 2 });
        one.Spectrum(Bands(0));
        Assert.Equal(scale, one.Scale);
        Assert.Equal(new Color(1, 0, 0, alpha), one.Image.Color);
        Assert.True(one.ParticleSpeed is null or 0f);
        Assert.Equal(line is null ? [] : Enumerable.Repeat(line, 12), one.H.Lines);
    }

    [Theory]
    [InlineData("BeatDetection")]
    [InlineData("BeatDetectionTransition")]
    [InlineData("HoliBeatDetection")]
    [InlineData("RamParticleSpeed")]
    [InlineData("NavratriBeatDetection")]
    [InlineData("BeatDetectionDemo")]
    public void Only_the_top_band_decides_what_an_event_leaves_and_an_empty_one_leaves_all_as_it_was(string kind)
    {
        var slider = new Slider { MaxValue = 10, Value = 4 };
        using var plain = new One(kind, slider);
        plain.Spectrum(Bands(0.01f));
        using var busy = new One(kind, slider);
        // The noise reaches up to 0.2, far above the 0.01 in the last band, so a listener that
        // took the loudest band or the sum would end up different from the quiet one.
        busy.Spectrum(Bands(0.01f, seed: 5));

        Assert.Equal(plain.Scale, busy.Scale);
        Assert.Equal(plain.Image.Color, busy.Image.Color);
        Assert.Equal(plain.ParticleSpeed, busy.ParticleSpeed);
        Assert.True(busy.ParticleSpeed is null or 0.01f);
        Assert.Equal(kind == "BeatDetectionDemo" ? 0 : 12, busy.H.Lines.Count);

        busy.H.ClearLog();
        var (scale, color, speed) = (busy.Scale, busy.Image.Color, busy.ParticleSpeed);
        // With no bands there is nothing to go through: the last result stays, nothing is reset to
        // rest and no line is logged.
        busy.Spectrum([]);
        Assert.Equal((scale, color, speed), (busy.Scale, busy.Image.Color, busy.ParticleSpeed));
        Assert.Empty(busy.H.Lines);
    }

    /// <summary>
    /// The opacity is level x 999 with no upper limit: 0.002 gives 1.998 and 0.01 gives 9.99, both
    /// beyond the usual 1. 1/999 is the level at which the image is just opaque.
    /// </summary>
    [Theory]
    [InlineData(0.002f, 1.998)]
    [InlineData(1f / 999f, 1.0)]
    [InlineData(0.01f, 9.99)]
    [InlineData(0.0005f, 0.4995)]
    public void Navratri_sets_the_opacity_to_999_times_the_level_unclamped_and_logs_it(float top, double alpha)
    {
        using var one = new One("NavratriBeatDetection");
        one.Spectrum(Bands(top, seed: 2));
        Assert.Equal(alpha, one.Image.Color.A, 5);
        Assert.Equal((1f, 0f, 0f), (one.Image.Color.R, one.Image.Color.G, one.Image.Color.B));
        // The noisy lower bands log lines of their own, so the one that matches the final opacity
        // is the last.
        var last = one.H.Lines[^1];
        Assert.StartsWith("Navratri ", last, StringComparison.Ordinal);
        // The number is written in the current culture, so it has to be read back with the same
        // one; a fixed culture would fail where the decimal sign is a comma.
        Assert.Equal(alpha, double.Parse(last["Navratri ".Length..], CultureInfo.CurrentCulture), 5);
        Assert.Equal(one.Image.Color.A.ToString(CultureInfo.CurrentCulture), last["Navratri ".Length..]);
    }

    [Fact]
    public void Beat_detection_scales_by_the_slider_times_the_level_and_an_unwired_slider_reads_0_with_one_warning()
    {
        using (var wired = new One("BeatDetection", new Slider { MaxValue = 10, Value = 2 }))
        {
            wired.Spectrum(Bands(0.5f));
            // The scale is 1 + slider x level, here 1 + 2 x 0.5 = 2 in x and y, and z is set to 0.
            Assert.Equal(new Vector3(2, 2, 0), wired.Scale);
        }

        using var unwired = new One("BeatDetection");
        unwired.Spectrum(Bands(0.5f));
        unwired.Spectrum(Bands(0.5f));
        // A slider read as 0 leaves 1 + 0 x 0.5 = 1. Two events of twelve bands give the 24 lines
        // below, yet the warning comes once.
        Assert.Equal(new Vector3(1, 1, 0), unwired.Scale);
        Assert.Single(unwired.H.Entries, e => e.Level == LogLevel.Warning);
        Assert.Equal(24, unwired.H.Count("Spectrum!!!"));
    }

    [Fact]
    public void The_listeners_hear_the_scenes_analyser_from_their_first_frame_and_without_one_warn_once()
    {
        using var h = new Harness();
        using var engine = new AudioEngine(new ClockedOutput());
        // The engine is tied to the harness's context and loop before any frame runs, so playback
        // and analysis advance with the frames.
        engine.Install(h.Context, h.Loop);
        var audio = h.Scene.CreateObject("audio");
        var source = audio.AddComponent(new MusicSource());
        var analyser = audio.AddComponent(new BeatAnalyser());
        var demo = h.Scene.CreateObject("demo").AddComponent(new BeatDetectionDemo());
        var holi = h.Scene.CreateObject("holi").AddComponent(new HoliBeatDetection());
        var navratri = h.Scene.CreateObject("navratri");
        var image = navratri.AddComponent(new Image());
        navratri.AddComponent(new NavratriBeatDetection());

        var clicks = ClickTrackSamples();
        source.SetClip(new DecodedAudioClip(clicks, 44100, 1));
        source.Play();
        // 180 frames of 1/60 s are three seconds, the full length of the click track with its six
        // clicks. The range below allows the analyser to be one off.
        h.Frames(180);
        Assert.InRange(analyser.BeatCount, 5, 7);
        Assert.Equal(analyser.BeatCount, h.Count("Beat!!!"));
        // Of the three listeners just the Holi one writes this line, once per band. The exact
        // product therefore shows that it got an event in each frame, the first included.
        Assert.Equal(12 * 180, h.Count("Spectrum!!!"));
        Assert.Equal(12 * 180, h.Lines.Count(l => l.StartsWith("Navratri ", StringComparison.Ordinal)));
        // Exact equality holds because the opacity was last written from the same top level that
        // the analyser still shows.
        Assert.Equal(analyser.Levels[11] * 999f, image.Color.A);
        Assert.Equal(0f, demo.SceneObject.Transform.LocalScale.Y); // beatAccerlator left at 0
        Assert.Equal(analyser.Levels[11], holi.particleSpeed);

        using var lonely = new Harness();
        lonely.Scene.CreateObject("demo").AddComponent(new BeatDetectionDemo());
        lonely.Scene.CreateObject("holi").AddComponent(new HoliBeatDetection());
        lonely.Frames(30);
        // Two listeners give one warning each over 30 frames, so the missing analyser is reported
        // once and not per frame, and it does not count as an error.
        Assert.Equal(2, lonely.Entries.Count(e => e.Level == LogLevel.Warning));
        Assert.DoesNotContain(lonely.Entries, e => e.Level == LogLevel.Error);
    }

    private static float[] ClickTrackSamples()
    {
        // A 20 ms burst of 2 kHz every half second from 0.25 s: three seconds, six beats.
        var samples = new float[44100 * 3];
        for (var t = 0.25; t < 3; t += 0.5)
        {
            var start = (int)(t * 44100);
            // 882 samples are 0.02 s at 44100 Hz. The last burst starts at sample 121275 and ends
            // well before 132300, so the index stays inside the array.
            for (var i = 0; i < 882; i++)
            {
                samples[start + i] = 0.5f * MathF.Sin(2 * MathF.PI * 2000 * i / 44100f);
            }
        }

        return samples;
    }

    /// <summary>
    /// The height is the starting 3 plus 0.1 x the sum of 100 output samples: at 0.25 the sum is
    /// 25, which adds 2.5 and gives 5.5. Silence adds nothing.
    /// </summary>
    [Theory]
    [InlineData(0f, 3f)]
    [InlineData(0.25f, 3f + (0.1f * 0.25f * 100))]
    public void Bar_visualizer_stretches_by_the_summed_output_and_keeps_x_and_z_at_min_value(float level, float y)
    {
        using var h = new Harness();
        using var engine = new AudioEngine(new ClockedOutput(44100, 2));
        engine.Install(h.Context, h.Loop);
        var source = h.Scene.CreateObject("audio").AddComponent(new MusicSource());
        var bar = h.Scene.CreateObject("bar");
        bar.Transform.LocalScale = new Vector3(5, 3, 7);
        bar.AddComponent(new BarVisualizer { detail = 100, minValue = 0.5f });
        var samples = new float[44100 * 2];
        // A constant signal gives the same sum wherever playback stands, and two seconds of it
        // outlast the ten frames.
        Array.Fill(samples, level);
        source.SetClip(new DecodedAudioClip(samples, 44100, 1));
        source.Play();

        h.Frames(10);
        // The result is the same after ten frames as after one because the stretch is added to the
        // starting height; adding it to the current height would have piled up 25.
        Assert.Equal(new Vector3(0.5f, y, 0.5f), bar.Transform.LocalScale);
        Assert.Equal(10, h.Count("GYOTO"));
    }
}
