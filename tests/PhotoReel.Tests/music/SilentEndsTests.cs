using PhotoReel.Music;
using PhotoReel.Platform.Audio;
using PhotoReel.Tests.Support;

namespace PhotoReel.Tests.Music;

/// <summary>A track padded with silence: the span and the loop keep to its music.</summary>
public sealed class SilentEndsTests
{
    private const int Rate = TempoDrumTrack.SampleRate;
    private const double Crossfade = 2;

    /// <summary>Drums, with this much silence before and after them, and a passage inside them at -70 dBFS.</summary>
    private static DecodedAudioClip Track(double head, double music, double tail, double quietInside = 0)
    {
        var drums = TempoDrumTrack.Make(120, music, 0.5f).Interleaved;
        if (quietInside > 0)
        {
            var from = (int)(music / 2 * Rate) * 2;
            for (var i = from; i < from + ((int)(quietInside * Rate) * 2); i++)
            {
                drums[i] *= 0.0006f;
            }
        }

        var samples = new float[((int)(head * Rate) * 2) + drums.Length + ((int)(tail * Rate) * 2)];
        drums.CopyTo(samples, (int)(head * Rate) * 2);
        return new DecodedAudioClip(samples, Rate, 2);
    }

    public static TheoryData<string, double, double, double, double, double, double> Ranges => new()
    {
        // name, head, music, tail, quiet inside: the music found from, to (seconds, to 10 ms)
        { "a long silent tail", 0, 20, 64, 0, 0, 20 },
        { "a long silent head and tail", 10, 20, 30, 0, 10, 30 },
        { "short silences at the ends are the track's", 0.5, 20, 0.8, 0, 0, 21.3 },
        { "a quiet passage inside is music", 0, 20, 0, 6, 0, 20 },
        { "silence throughout: nothing to tell music by", 0, 0, 5, 0, 0, 5 },
    };

    [Theory]
    [MemberData(nameof(Ranges))]
    public void The_music_is_the_track_less_its_long_silent_ends(string name, double head, double music, double tail, double quietInside, double from, double to)
    {
        var clip = Track(head, music, tail, quietInside);

        var found = AudibleRange.Find(clip);

        Assert.True(Math.Abs(((double)found.FromFrame / Rate) - from) < 0.01, $"{name}: from {(double)found.FromFrame / Rate:F3} s");
        Assert.True(Math.Abs(((double)found.ToFrame / Rate) - to) < 0.01, $"{name}: to {(double)found.ToFrame / Rate:F3} s");
    }

    /// <summary>
    /// A 42 s video of 20 s of music padded with silence: the span starts in the music and all of
    /// it sounds, the music looping with its crossfade where it would have gone silent.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(10)]
    public void A_video_longer_than_the_music_plays_the_music_looped_not_the_silence_after_it(double head)
    {
        var clip = Track(head, 20, 64);
        const double span = 44;

        var found = TrackFindings.Find(clip, Crossfade, Rate, 2, MusicStart.Auto, span, CancellationToken.None);

        Assert.InRange(found.Start, head, head + 0.5);
        var source = new MusicSource { LoopCrossfadeSeconds = Crossfade, Level = found.Level };
        source.SetClip(clip);
        source.Audible = found.Audible;
        source.PlayFrom(found.Start);
        var played = Play(source, span);
        var quietest = Enumerable.Range(0, (int)span).Min(s => Rms(played.AsSpan(s * Rate * 2, Rate * 2)));
        Assert.True(quietest > 0.01, $"a second of the span plays at RMS {quietest:F4}");
        Assert.True(LoudnessMeter.Measure(played, 2, Rate).IntegratedLufs > TrackLevel.TargetLufs - 1);
    }

    [Fact]
    public void Later_passes_of_the_loop_run_through_the_music_only()
    {
        // A ramp from 0 to 1 over 4 s whose music is 1-3 s: the second pass starts at 1 s into the clip, 0.5 s before the first pass reaches 3 s.
        var ramp = Enumerable.Range(0, Rate * 4).Select(i => (float)i / (Rate * 4)).ToArray();
        var clip = new DecodedAudioClip(ramp, Rate, 1);
        var source = new MusicSource { LoopCrossfadeSeconds = 0.5 };
        source.SetClip(clip);
        source.Audible = new AudibleRange(Rate, 3 * Rate);
        source.PlayFrom(0);

        var played = Play(source, 5, channels: 1);

        Assert.Equal(0.5f, played[2 * Rate], 3); // the first pass, at 2 s of the clip
        Assert.Equal(0.5f, played[(int)(2.75 * Rate)], 3); // mid-crossfade: half of 2.75 s, half of 1.25 s
        Assert.Equal(0.375f, played[3 * Rate], 3); // the second pass, at 1.5 s of the clip
        Assert.Equal(0.375f, played[(int)(4.5 * Rate)], 3); // the third: 1.5 s later, at the same place
    }

    private static float[] Play(MusicSource source, double seconds, int channels = 2)
    {
        var played = new float[(int)(seconds * Rate) * channels];
        const int block = 735;
        for (long mixed = 0; mixed < played.Length / channels; mixed += block)
        {
            var frames = (int)Math.Min(block, (played.Length / channels) - mixed);
            source.MixInto(played.AsSpan((int)(mixed * channels), frames * channels), frames, Rate, channels, mixed);
            source.ReleaseHeard(mixed + frames, mixed + frames, Rate, channels);
        }

        return played;
    }

    private static double Rms(ReadOnlySpan<float> samples)
    {
        var sum = 0.0;
        foreach (var v in samples)
        {
            sum += v * v;
        }

        return Math.Sqrt(sum / samples.Length);
    }
}
