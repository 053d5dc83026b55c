using PhotoReel.Platform.Analysis;
using PhotoReel.Platform.Audio;
using PhotoReel.Tests.Support;

namespace PhotoReel.Tests.Analysis;

public sealed class BeatAnalyserTests
{
    /// <summary>
    /// A device with two queued buffers of 2048 frames, played at the frame clock's pace: a buffer
    /// is refilled whenever one has been played, as the sound device does.
    /// </summary>
    private sealed class QueuedOutput() : AudioOutput(44100, 2)
    {
        private const int Buffer = 2048;
        private long _written;

        /// <summary>Frames the device has played so far: what a listener has heard.</summary>
        public double Played { get; private set; }

        public override double LatencySeconds => 1.5 * Buffer / SampleRate;

        public override int MaxBlocksPerFrame => 2;

        public override int FramesWanted(double frameSeconds)
        {
            Played = Math.Min(Played + (frameSeconds * SampleRate), _written);
            return _written - Played <= Buffer ? Buffer : 0;
        }

        public override void Write(ReadOnlySpan<float> interleaved) => _written += interleaved.Length / Channels;
    }

    /// <summary>A headless scene with an output at 44.1 kHz and a music source carrying the analyser, which records its events.</summary>
    private sealed class Rig : IDisposable
    {
        public Rig(AudioOutput? output = null)
        {
            Engine = new AudioEngine(output ?? new ClockedOutput(44100, 2));
            Engine.Install(H.Context, H.Loop);
            var audio = H.Scene.CreateObject("audio");
            Source = audio.AddComponent(new MusicSource());
            Analyser = audio.AddComponent(new BeatAnalyser());
            Analyser.Spectrum += bands =>
            {
                Events.Add("spectrum");
                Arrays.Add(bands);
                LastBands = (float[])bands.Clone();
            };
            Analyser.Beat += () => Events.Add("beat");
        }

        public Harness H { get; } = new();

        public AudioEngine Engine { get; }

        public MusicSource Source { get; }

        public BeatAnalyser Analyser { get; }

        public List<string> Events { get; } = new();

        public List<float[]> Arrays { get; } = new();

        public float[] LastBands { get; private set; } = [];

        /// <summary>Runs one frame and says what the analyser raised in it.</summary>
        public List<string> Frame()
        {
            Events.Clear();
            H.Frames(1);
            return new List<string>(Events);
        }

        public void Dispose()
        {
            H.Dispose();
            Engine.Dispose();
        }
    }

    private static DecodedAudioClip Mono(float[] samples, int rate) => new(samples, rate, 1);

    private static DecodedAudioClip Clicks(int rate = 44100, double seconds = 6) =>
        Mono(ClickTrack.Make(120, rate, seconds, ClickBackground.Silence, seed: 3).Samples, rate);

    [Fact]
    public void Raises_one_spectrum_a_frame_while_playing_then_at_most_one_beat_and_nothing_while_paused_or_stopped()
    {
        using var rig = new Rig();
        rig.H.Frames(3);
        Assert.Empty(rig.Events);

        rig.Source.SetClip(Clicks());
        rig.Source.Play();
        var beatFrames = 0;
        for (var f = 0; f < 240; f++)
        {
            var events = rig.Frame();
            Assert.Equal("spectrum", events[0]);
            Assert.True(events.Count == 1 || (events.Count == 2 && events[1] == "beat"), string.Join(",", events));
            beatFrames += events.Count - 1;
        }

        // Clicks every 0.5 s from 0.25 s: 8 in four seconds.
        Assert.InRange(beatFrames, 7, 9);
        Assert.Equal(beatFrames, rig.Analyser.BeatCount);
        Assert.Single(rig.Arrays.Distinct());
        Assert.Equal(OctaveSpectrum.BandCount, rig.Arrays[0].Length);

        rig.Source.Pause();
        Assert.Empty(rig.Frame());
        rig.Source.Play();
        Assert.Equal("spectrum", rig.Frame()[0]);
        rig.Source.Stop();
        rig.Events.Clear();
        rig.H.Frames(30);
        Assert.Empty(rig.Events);
    }

    [Fact]
    public void Hears_a_clip_set_after_it_started_at_the_clips_own_rate()
    {
        using var rig = new Rig();
        rig.H.Frames(10);

        // 8 kHz at 22.05 kHz sits in the top octave (5.5 to 11 kHz); read at the output's 44.1 kHz it would land an octave lower.
        const int rate = 22050;
        var tone = Enumerable.Range(0, rate * 2).Select(i => 0.5f * MathF.Sin(2 * MathF.PI * 8000 * i / rate)).ToArray();
        rig.Source.SetClip(Mono(tone, rate));
        rig.Source.Play();
        rig.H.Frames(20);

        var bands = rig.Analyser.RawLevels.ToArray();
        Assert.Equal(11, Array.IndexOf(bands, bands.Max()));
        Assert.True(bands[11] > 100 * bands[10], $"top {bands[11]}, next {bands[10]}");
    }

    /// <summary>Broadband clicks (one sample each) every 0.61 s, so they fall at every phase of the frame.</summary>
    private static (DecodedAudioClip Clip, List<long> Clicks) BroadbandClicks(int rate)
    {
        var samples = new float[rate * 5];
        var clicks = new List<long>();
        for (var t = 0.3; t < 4.8; t += 0.61)
        {
            var at = (long)Math.Round(t * rate);
            samples[at] = 0.8f;
            clicks.Add(at);
        }

        return (Mono(samples, rate), clicks);
    }

    [Fact]
    public void On_a_device_with_queued_buffers_the_top_band_peaks_when_the_click_is_heard()
    {
        var output = new QueuedOutput();
        using var rig = new Rig(output);
        var (clip, clicks) = BroadbandClicks(44100);
        rig.Source.SetClip(clip);
        rig.Source.Play();
        var heard = new List<double>();
        var top = new List<float>();
        for (var f = 0; f < 290; f++)
        {
            rig.Frame();
            heard.Add(output.Played);
            top.Add(rig.LastBands[11]);
        }

        // From the second click on: the first comes while the estimate still settles.
        foreach (var click in clicks.Skip(1))
        {
            var hearing = heard.FindIndex(p => p > click);
            var brightest = Enumerable.Range(hearing - 15, 31).Where(i => i < top.Count).MaxBy(i => top[i]);
            Assert.True(Math.Abs(brightest - hearing) <= 1, $"click at {click} heard in frame {hearing}, the top band peaks in {brightest}");
        }
    }

    [Theory]
    [InlineData(8000)]
    [InlineData(22050)]
    [InlineData(44100)]
    public void The_top_band_peaks_in_the_frame_that_plays_the_click(int rate)
    {
        using var rig = new Rig();
        var (clip, clicks) = BroadbandClicks(rate);
        rig.Source.SetClip(clip);
        rig.Source.Play();
        var played = new List<(double Start, double End)>();
        var top = new List<float>();
        for (var f = 0; f < 290; f++)
        {
            rig.Frame();
            played.Add((rig.Source.BlockStart, rig.Source.Cursor));
            top.Add(rig.LastBands[11]);
        }

        foreach (var click in clicks)
        {
            var playing = played.FindIndex(p => click >= p.Start && click < p.End);
            var near = Enumerable.Range(Math.Max(0, playing - 15), 31).Where(i => i < top.Count);
            var brightest = near.MaxBy(i => top[i]);
            Assert.True(Math.Abs(brightest - playing) <= 1, $"click at {click} plays in frame {playing}, the top band peaks in {brightest}: " + string.Join(" ", near.Select(i => top[i].ToString("E1"))));
        }
    }

    [Fact]
    public void A_restarted_track_is_analysed_afresh()
    {
        using var fresh = new Rig();
        fresh.H.Frames(1);
        fresh.Source.SetClip(Clicks());
        fresh.Source.Play();
        var firstBands = new List<float[]>();
        var firstBeats = new List<int>();
        for (var f = 0; f < 40; f++)
        {
            if (fresh.Frame().Contains("beat"))
            {
                firstBeats.Add(f);
            }

            firstBands.Add(fresh.LastBands);
        }

        // Stop and play rewinds: the same clip from its beginning, heard as if for the first time.
        using var rig = new Rig();
        rig.Source.SetClip(Clicks());
        rig.Source.Play();
        rig.H.Frames(77); // stops inside the click at 1.25 s, so the samples before the stop are not silence
        rig.Source.Stop();
        rig.Source.Play();
        var againBeats = new List<int>();
        for (var f = 0; f < 40; f++)
        {
            if (rig.Frame().Contains("beat"))
            {
                againBeats.Add(f);
            }

            Assert.Equal(firstBands[f], rig.LastBands);
        }

        Assert.NotEmpty(firstBeats);
        Assert.Equal(firstBeats, againBeats);
    }
}
