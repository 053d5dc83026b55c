using System.Diagnostics;
using PhotoReel.Platform.Audio;
using PhotoReel.Tests.Support;
using Xunit;

namespace PhotoReel.Tests.Audio;

/// <summary>
/// The music source and engine feeding a ring output, with the device simulated on a simulated
/// clock: it pulls 10 ms every 10 ms, whatever the main thread's frames do, and plays each pull
/// over the next 10 ms (its latency).
/// </summary>
public sealed class RingFedOutputTests
{
    private const int Rate = 44100;
    private const int Pull = 441;

    private sealed class Rig : IDisposable
    {
        private readonly float[] _pullBuffer = new float[Pull * 2];
        private long _nextPull;

        public Rig()
        {
            Output = new RingFedOutput(Rate, 2, leadSeconds: 0.3, deviceLatencySeconds: (double)Pull / Rate, () => Now);
            Engine = new AudioEngine(Output);
            H.Context.SetService(Engine);
            Source = H.Scene.CreateObject("audio").AddComponent(new MusicSource());

            // Clip frame i holds i + 1 on both channels: the device's output shows any gap, skip or repeat.
            var samples = new float[Rate * 5 * 2];
            for (var i = 0; i < samples.Length; i++)
            {
                samples[i] = (i / 2) + 1;
            }

            Source.SetClip(new DecodedAudioClip(samples, Rate, 2));
            Source.ClipSamplesPlayed += (s, ch, _) =>
            {
                TappedFrames += s.Length / ch;
                LastTapped = s.Length > 0 ? s[^1] : LastTapped;
            };
        }

        public Harness H { get; } = new();

        public RingFedOutput Output { get; }

        public AudioEngine Engine { get; }

        public MusicSource Source { get; }

        public long Now { get; private set; } = 1;

        /// <summary>What the device played, one value per frame (the left channel).</summary>
        public List<float> Played { get; } = new();

        public long TappedFrames { get; private set; }

        public float LastTapped { get; private set; }

        public static long Ticks(double seconds) => (long)Math.Round(seconds * Stopwatch.Frequency);

        /// <summary>Lets a main-thread frame of that length pass (the device pulling meanwhile), then pumps.</summary>
        public void Frame(double seconds)
        {
            var end = Now + Ticks(seconds);
            while (_nextPull + 1 <= end)
            {
                Now = _nextPull + 1;
                Output.Ring.Drain(_pullBuffer, Now);
                for (var i = 0; i < Pull; i++)
                {
                    Played.Add(_pullBuffer[2 * i]);
                }

                _nextPull += Ticks((double)Pull / Rate);
            }

            Now = end;
            Engine.Pump(seconds);
        }

        /// <summary>The first played frame of music and the time it was played at.</summary>
        public (int Index, double Seconds) MusicStart()
        {
            var index = Played.FindIndex(v => v != 0);
            return (index, (double)index / Rate);
        }

        public void Dispose()
        {
            H.Dispose();
            Engine.Dispose();
        }
    }

    [Fact]
    public void A_late_frame_leaves_no_gap_and_the_clock_and_taps_follow_what_is_heard()
    {
        using var rig = new Rig();
        for (var i = 0; i < 10; i++)
        {
            rig.Frame(1 / 60.0);
        }

        // Played inside a frame: that frame's audio step hands the music over.
        rig.Source.Play();
        rig.Frame(1 / 60.0);
        var playAt = (double)(rig.Now - 1) / Stopwatch.Frequency;
        var timeAtPlay = rig.Source.Time;
        var clockErrors = new List<double>();
        for (var i = 0; i < 150; i++)
        {
            // A photo load at frame 40, a stall at 90: longer than a device buffer, shorter than the lead.
            rig.Frame(i == 40 ? 0.25 : i == 90 ? 0.12 : 1 / 60.0);
            var seconds = (double)(rig.Now - 1) / Stopwatch.Frequency;
            var heard = seconds - rig.MusicStart().Seconds;
            clockErrors.Add(Math.Abs(rig.Source.Time - heard));
            Assert.Equal(rig.Source.Time * Rate, rig.TappedFrames, 0.5);
            Assert.Equal(rig.TappedFrames, rig.LastTapped);
        }

        var (start, startSeconds) = rig.MusicStart();
        Assert.InRange(startSeconds - playAt, 0, 0.0101); // the next pull plays it, not a lead later
        // The clock reads that short wait (to within a pull: an idle device's pulls run the ring dry).
        Assert.InRange(timeAtPlay, playAt - startSeconds - ((double)Pull / Rate), 0);
        var music = rig.Played.Skip(start).ToList();
        Assert.Equal(Enumerable.Range(1, music.Count).Select(i => (float)i), music);
        Assert.Equal(0, rig.Output.Ring.Underruns);
        Assert.True(clockErrors.Max() < 0.001, $"music clock off by up to {clockErrors.Max() * 1000:0.0} ms");
        Assert.InRange(rig.Output.Ring.QueuedFrames, (int)(0.25 * Rate), (int)(0.3 * Rate)); // fed well ahead all the same
    }

    [Fact]
    public void A_frame_longer_than_the_lead_is_one_counted_gap_and_the_music_goes_on_from_where_it_stopped()
    {
        using var rig = new Rig();
        rig.Source.Play();
        rig.Frame(1 / 60.0);
        rig.Frame(0.5);
        rig.Frame(1 / 60.0);
        rig.Frame(0.1);

        Assert.Equal(1, rig.Output.Ring.Underruns);
        var music = rig.Played.SkipWhile(v => v == 0).ToList();
        var resumed = music.SkipWhile(v => v != 0).SkipWhile(v => v == 0).First();
        Assert.Equal(music.TakeWhile(v => v != 0).Last() + 1, resumed);
        Assert.Equal(rig.Played.Count(v => v != 0), rig.TappedFrames, (double)Pull);
    }

    [Fact]
    public void A_device_left_for_another_output_plays_what_it_had_then_silence_without_a_counted_gap()
    {
        using var rig = new Rig();
        rig.Source.Play();
        for (var i = 0; i < 30; i++)
        {
            rig.Frame(1 / 60.0);
        }

        // As an export does: the mix goes to a clocked output, the device is fed nothing more.
        using var elsewhere = new ClockedOutput(Rate, 2);
        rig.Engine.SwitchOutput(elsewhere);
        for (var i = 0; i < 60; i++)
        {
            rig.Frame(1 / 60.0);
        }

        var music = rig.Played.SkipWhile(v => v == 0).TakeWhile(v => v != 0).ToList();
        Assert.Equal(Enumerable.Range(1, music.Count).Select(i => (float)i), music); // what was queued plays out
        Assert.Equal(0, rig.Output.Ring.Underruns);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Stop_and_pause_are_heard_at_once_and_play_goes_on_from_what_was_heard(bool pause)
    {
        using var rig = new Rig();
        rig.Source.Play();
        for (var i = 0; i < 30; i++)
        {
            rig.Frame(1 / 60.0);
        }

        var heardBefore = rig.Source.Time;
        if (pause)
        {
            rig.Source.Pause();
        }
        else
        {
            rig.Source.Stop();
        }

        var before = rig.Played.Count;
        rig.Frame(1 / 60.0);
        Assert.All(rig.Played.Skip(before + Pull), v => Assert.Equal(0, v)); // at most the pull under way still sounds
        // A pause stops where the device stopped taking: at most the pull under way past what was heard.
        Assert.InRange(rig.Source.Time, pause ? heardBefore : 0, pause ? heardBefore + ((double)Pull / Rate) + 1e-9 : 0);

        var last = rig.Played.Where(v => v != 0).Last();
        rig.Source.Play();
        rig.Frame(1 / 60.0);
        rig.Frame(1 / 60.0);
        var next = rig.Played.Skip(before).Where(v => v != 0).First();
        Assert.Equal(pause ? last + 1 : 1, next, 0.5);
        Assert.Equal(0, rig.Output.Ring.Underruns);
    }
}
