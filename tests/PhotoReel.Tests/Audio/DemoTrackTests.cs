/*
 * Tests the demo track both as a file and as raw samples. The file tests call EnsureWritten on a
 * temp folder; xUnit makes a new instance per test, so each starts with its own unused folder,
 * which Dispose removes. The signal test skips the disk, renders the left channel and uses
 * TopOctaveEnergy to compare every half beat with the moment just before it.
 */
using System.Diagnostics;
using FftSharp;
using PhotoReel.Demo;
using PhotoReel.Platform.Audio;
using Xunit;
using Xunit.Abstractions;

namespace PhotoReel.Tests.Audio;

public sealed class DemoTrackTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "photoreel-demo-tests-" + Guid.NewGuid().ToString("N"));
    private readonly ITestOutputHelper _output;

    public DemoTrackTests(ITestOutputHelper output) => _output = output;

    [Fact]
    public void Writes_a_long_stereo_cd_quality_wav_once_and_reuses_it()
    {
        var watch = Stopwatch.StartNew();
        var path = DemoTrack.EnsureWritten(_folder);
        _output.WriteLine($"rendered and written in {watch.ElapsedMilliseconds} ms");
        var written = File.GetLastWriteTimeUtc(path);
        var bytes = File.ReadAllBytes(path);

        Assert.Equal(path, DemoTrack.EnsureWritten(_folder));
        // An unchanged write time shows that the second call left the file alone, and the
        // single-file check that no temporary copy stayed behind.
        Assert.Equal(written, File.GetLastWriteTimeUtc(path));
        Assert.Single(Directory.GetFiles(_folder));

        using var clip = Assert.IsType<DecodedAudioClip>(new FfmpegAudioDecoder().Decode(bytes).Clip);
        Assert.Equal(44100, clip.SampleRate);
        Assert.Equal(2, clip.Channels);
        Assert.True(clip.LengthSeconds >= 48, $"{clip.LengthSeconds} s");
    }

    [Fact]
    public void A_damaged_copy_is_replaced_and_the_result_is_the_same_every_time()
    {
        var path = DemoTrack.EnsureWritten(_folder);
        var first = File.ReadAllBytes(path);
        // A third of the file still has its beginning, so a check that the file merely exists
        // would accept it.
        File.WriteAllBytes(path, first[..(first.Length / 3)]);

        DemoTrack.EnsureWritten(_folder);

        Assert.True(first.AsSpan().SequenceEqual(File.ReadAllBytes(path)));
    }

    [Fact]
    public void The_top_octave_lights_up_on_every_beat_and_off_beat()
    {
        var (left, _) = DemoTrack.RenderChannels();
        const int Window = 1024;
        var eighth = DemoTrack.BeatSeconds / 2 * DemoTrack.SampleRate;
        // Counts the half beats that fit in the track: with a beat of 0.5 s, 48 s would hold 192.
        var hits = (int)(DemoTrack.LengthSeconds / (DemoTrack.BeatSeconds / 2));
        var onsets = new double[hits];
        var before = new double[hits];
        for (var k = 0; k < hits; k++)
        {
            // Rounding each position from the exact spacing keeps the error under one sample,
            // where adding a rounded step would drift.
            var at = (int)Math.Round(k * eighth);
            onsets[k] = TopOctaveEnergy(left, at, Window);
            // For the first hit this window lies wholly before the track and reads as zeros.
            before[k] = TopOctaveEnergy(left, at - Window, Window);
        }

        _output.WriteLine($"onsets {onsets.Min():E2}..{onsets.Max():E2}, least rise {onsets.Zip(before, (a, b) => a / b).Min():0.0}x");
        for (var k = 0; k < hits; k++)
        {
            // Each hit rises well clear of what came just before it.
            Assert.True(onsets[k] > 4 * before[k], $"hit {k}: {onsets[k]:E2} after vs {before[k]:E2} before");
        }

        // The rise test alone would pass a faint hit that follows near silence, so each is also
        // held against the average.
        Assert.True(onsets.Min() > 0.2 * onsets.Average(), "some hits are much weaker than the rest");
    }

    /// <summary>Energy between 11 and 22 kHz in a Hann window starting at <paramref name="start"/>.</summary>
    private static double TopOctaveEnergy(float[] samples, int start, int window)
    {
        var frame = new double[window];
        for (var i = 0; i < window; i++)
        {
            var at = start + i;
            frame[i] = at >= 0 && at < samples.Length ? samples[at] : 0;
        }

        new FftSharp.Windows.Hanning().ApplyInPlace(frame);
        var power = FFT.Power(FFT.Forward(frame));
        var binHz = (double)DemoTrack.SampleRate / window;
        var sum = 0.0;
        // At 44100 Hz a bin is about 43.07 Hz wide, so the sum starts at bin 255 and runs to the
        // top of the spectrum.
        for (var bin = (int)(11000 / binHz); bin < power.Length; bin++)
        {
            // Power comes in decibels and must be made linear before adding: -10 dB counts as 0.1
            // and -20 dB as 0.01.
            sum += Math.Pow(10, power[bin] / 10);
        }

        return sum;
    }

    public void Dispose()
    {
        // The signal test never creates the folder, and deleting a missing one would throw.
        if (Directory.Exists(_folder))
        {
            Directory.Delete(_folder, recursive: true);
        }
    }
}
