/*
 * Checks FfmpegAudioDecoder from encoded bytes to finished clip, both whole (Decode) and while
 * samples are still arriving (DecodeStreaming). Most inputs are tracks that AudioFixtures encodes
 * on demand; MakeInput builds the damaged and non-audio ones. Where timing matters, a shell script
 * takes ffmpeg's place through FfmpegPath, so that the decode pauses or hangs at a known point.
 * Those tests depend on the order of their checks: what is asserted during the pause has to come
 * before the wait on Completion.
 */
using Xunit;
using Xunit.Abstractions;
using System.IO.Compression;
using System.Runtime.Versioning;
using PhotoReel.Platform.Audio;
using PhotoReel.Tests.Support;

namespace PhotoReel.Tests.Audio;

public sealed class FfmpegAudioDecoderTests : IClassFixture<AudioFixtures>
{
    /// <summary>
    /// xUnit makes a new instance of this class for each test but shares one fixture among them, so
    /// long.mp3, asked for with the same arguments in three tests, is encoded once.
    /// </summary>
    private readonly AudioFixtures _fixtures;
    private readonly ITestOutputHelper _output;
    /// <summary>
    /// Runs with default settings; tests that need another program or time limit build their own
    /// decoder.
    /// </summary>
    private readonly FfmpegAudioDecoder _decoder = new();

    public FfmpegAudioDecoderTests(AudioFixtures fixtures, ITestOutputHelper output)
    {
        _fixtures = fixtures;
        _output = output;
    }

    /// <summary>
    /// The last two numbers are the channels encoded and the channels expected back. They differ
    /// only for the six-channel file, which has to come out as stereo.
    /// </summary>
    [Theory]
    [InlineData("tone.mp3", "-c:a libmp3lame -b:a 128k", 44100, 2, 2)]
    [InlineData("tone.ogg", "-c:a libvorbis", 22050, 1, 1)]
    [InlineData("tone.flac", "-c:a flac", 48000, 2, 2)]
    [InlineData("tone.m4a", "-c:a aac -b:a 128k", 44100, 2, 2)]
    [InlineData("tone.wav", "-c:a pcm_s16le", 32000, 1, 1)]
    [InlineData("tone.opus", "-c:a libopus -b:a 96k", 48000, 2, 2)]
    [InlineData("surround.flac", "-c:a flac", 48000, 6, 2)]
    public void Decode_keeps_native_rate_and_channels_and_length(string name, string encoder, int rate, int channels, int expectedChannels)
    {
        var bytes = _fixtures.Bytes(_fixtures.Track(name, encoder, rate, channels, seconds: 2));

        var result = _decoder.Decode(bytes);

        Assert.True(result.Succeeded, result.Error);
        using var clip = Assert.IsType<DecodedAudioClip>(result.Clip);
        Assert.Equal(rate, clip.SampleRate);
        Assert.Equal(expectedChannels, clip.Channels);
        // The 0.1 s either way leaves room for the padding that lossy encoders add.
        Assert.InRange(clip.LengthSeconds, 1.9f, 2.1f);
        Assert.True(clip.IsComplete);
        var samples = clip.Samples.ToArray();
        // Pitch ties the samples to the reported rate: 48,000 Hz samples labelled 44,100 would
        // read as about 404 Hz, outside the range.
        Assert.InRange(AudioFixtures.ToneFrequency(samples, clip.Channels, clip.SampleRate), 435, 445);
        if (expectedChannels == 2)
        {
            // The tone is on both channels, so interleaving shows as two equal halves of each frame.
            var mid = samples.Length / 2 / 2 * 2;
            // Dividing by 2 and multiplying again rounds mid down to an even index, which is the
            // first channel of a frame: 14 samples give 7, then 6. Two decimals of precision allow
            // for lossy coding.
            Assert.Equal(samples[mid], samples[mid + 1], 2);
        }
    }

    [Fact]
    public async Task Streaming_decode_knows_its_length_up_front_and_ends_with_the_same_samples()
    {
        var bytes = _fixtures.Bytes(_fixtures.Track("long.mp3", "-c:a libmp3lame -b:a 128k", 44100, 2, seconds: 12));
        using var full = Assert.IsType<DecodedAudioClip>(_decoder.Decode(bytes).Clip);

        var result = _decoder.DecodeStreaming(bytes);

        Assert.True(result.Succeeded, result.Error);
        using var clip = Assert.IsType<StreamingAudioClip>(result.Clip);
        Assert.InRange(clip.LengthSeconds, 11.9f, 12.1f);
        // Some frames must be readable as soon as DecodeStreaming returns, before Completion is
        // awaited.
        Assert.True(clip.FramesAvailable > 0);
        await clip.Completion.WaitAsync(Patience.Seconds(30));
        Assert.True(clip.IsComplete);
        Assert.False(clip.IsDecoding);
        Assert.Null(clip.Error);
        // Compared only after Completion, when the count is final; the whole decode of the same
        // bytes is the reference.
        Assert.Equal(full.FrameCount, clip.FrameCount);

        // Odd block sizes cross the clip's internal chunk boundaries.
        var expected = full.Samples.Span;
        var block = new float[777 * 2];
        long frame = 0;
        int got;
        // Read takes a frame position and returns a count of frames, not floats, so both are
        // doubled to index the stereo samples. The loop ends at the first 0, which after
        // Completion means the end of the track.
        while ((got = clip.Read(frame, block)) > 0)
        {
            Assert.True(block.AsSpan(0, got * 2).SequenceEqual(expected.Slice((int)frame * 2, got * 2)), $"frames from {frame} differ");
            frame += got;
        }

        Assert.Equal(full.FrameCount, frame);
        // Positions before the start or past the end give 0 frames rather than an exception.
        Assert.Equal(0, clip.Read(-1, block));
        Assert.Equal(0, clip.Read(frame + 10, block));
    }

    [ShellFact]
    [UnsupportedOSPlatform("windows")]
    public async Task A_slow_streaming_decode_plays_what_it_has_and_knows_the_full_length_meanwhile()
    {
        // ffmpeg behind a pipe that pauses after the first part, as a slow machine would.
        var script = Path.Combine(_fixtures.Folder, "slow-ffmpeg.sh");
        // The script passes its arguments on to the real ffmpeg, lets 400,000 bytes of output
        // through, waits 3 s and then sends the rest. At 8 bytes a stereo frame that is about 1.1
        // s of the 12 s track.
        File.WriteAllText(script, "#!/bin/sh\nffmpeg \"$@\" | { head -c 400000; sleep 3; cat; }\n");
        File.SetUnixFileMode(script, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        var bytes = _fixtures.Bytes(_fixtures.Track("long.mp3", "-c:a libmp3lame -b:a 128k", 44100, 2, seconds: 12));

        var result = new FfmpegAudioDecoder { FfmpegPath = script }.DecodeStreaming(bytes);

        Assert.True(result.Succeeded, result.Error);
        using var clip = Assert.IsType<StreamingAudioClip>(result.Clip);
        // Only about a tenth of the samples can have arrived here, so the length can't come from
        // counting them.
        Assert.InRange(clip.LengthSeconds, 11.9f, 12.1f);

        // Let the first part arrive and settle (the pause is 3 s): 400 kB of stereo float is just under 50,000 frames.
        Assert.True(SpinWait.SpinUntil(() => clip.FramesAvailable >= 49_000, Patience.Seconds(10)), "the first part did not arrive");
        // Long enough for the last of the first part to be taken in, and well inside the 3 s
        // pause, so the count read below stays put.
        await Task.Delay(300);
        Assert.True(clip.IsDecoding);
        Assert.False(clip.IsComplete);
        var available = clip.FramesAvailable;
        Assert.InRange(available, 49_000, 50_000);
        var block = new float[2000];
        // Reading at the edge of what has arrived returns 0 at once instead of waiting, so 0 alone
        // doesn't mean the track is over.
        Assert.Equal(0, clip.Read(available, block));
        // The block holds 2,000 floats, which is 1,000 stereo frames.
        Assert.Equal(Math.Min(1000, (int)available), clip.Read(0, block));

        await clip.Completion.WaitAsync(Patience.Seconds(30));
        Assert.True(clip.IsComplete);
        Assert.Null(clip.Error);
        Assert.InRange(clip.LengthSeconds, 11.9f, 12.1f);
        // The same position gave 0 during the pause; with the rest decoded it fills the block.
        Assert.Equal(1000, clip.Read(available, block));
    }

    [ShellFact]
    [UnsupportedOSPlatform("windows")]
    public async Task The_decoders_copy_of_a_track_is_private_and_gone_while_the_decode_still_runs()
    {
        // ffmpeg behind a script that notes its input's name and mode, then pauses mid-output.
        var seen = Path.Combine(_fixtures.Folder, "seen.txt");
        var script = Path.Combine(_fixtures.Folder, "noting-ffmpeg.sh");
        // The loop finds the argument that starts with file:, strips that prefix and has stat
        // write the path and octal mode to seen.txt. This runs before ffmpeg starts, so the note
        // exists by the time samples arrive.
        File.WriteAllText(script, "#!/bin/sh\nfor a; do case \"$a\" in file:*) stat -c '%n %a' \"${a#file:}\" > " + seen + ";; esac; done\n"
            + "ffmpeg \"$@\" | { head -c 400000; sleep 3; cat; }\n");
        File.SetUnixFileMode(script, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        var bytes = _fixtures.Bytes(_fixtures.Track("long.mp3", "-c:a libmp3lame -b:a 128k", 44100, 2, seconds: 12));

        var result = new FfmpegAudioDecoder { FfmpegPath = script }.DecodeStreaming(bytes);

        Assert.True(result.Succeeded, result.Error);
        using var clip = Assert.IsType<StreamingAudioClip>(result.Clip);
        // The note must split into exactly two parts, so the temp path can't contain a space;
        // otherwise both values are empty and the mode check fails.
        var (copy, mode) = File.ReadAllText(seen).Trim().Split(' ') is [var n, var m] ? (n, m) : (string.Empty, string.Empty);
        // Octal 600 lets only the owner read and write the copy.
        Assert.Equal("600", mode);
        // Checked just before the file, so that the copy is seen to be gone during the pause and
        // not merely after the decode has ended.
        Assert.True(clip.IsDecoding);
        Assert.False(File.Exists(copy), copy + " is still there");
        await clip.Completion.WaitAsync(Patience.Seconds(30));
        Assert.Null(clip.Error);
        Assert.InRange(clip.LengthSeconds, 11.9f, 12.1f);
    }

    [Fact]
    public void Read_copies_whole_frames_and_nothing_past_the_end()
    {
        using var clip = new DecodedAudioClip([1, 2, 3, 4, 5, 6], 8000, 2);
        var destination = new float[5];
        destination.AsSpan().Fill(-9);

        // Five floats have room for two whole stereo frames, and two frames remain from frame 1,
        // so 3, 4, 5 and 6 are copied. The odd fifth slot must keep its -9.
        Assert.Equal(2, clip.Read(1, destination));
        Assert.Equal(new float[] { 3, 4, 5, 6, -9 }, destination);
        // Frame 3 equals the frame count, so it is the first position past the end.
        Assert.Equal(0, clip.Read(3, destination));
        Assert.Equal(3, clip.FrameCount);
        Assert.Equal(3f / 8000, clip.LengthSeconds, 6);
    }

    /// <summary>
    /// Each row holds the input's name, whether it must decode, and text the error must contain, or
    /// null where a clip is expected. A name needs a matching case in MakeInput, which throws on
    /// unknown ones.
    /// </summary>
    public static TheoryData<string, bool, string?> BrokenInputs => new()
    {
        { "empty", false, "empty" },
        { "truncated to its first 64 bytes", false, "" },
        { "html page named .mp3", false, "HTML" },
        { "zip archive", false, "not an audio file" },
        { "png picture", false, "not an audio file" },
        { "random bytes", false, "" },
        { "truncated halfway", true, null },
        { "one second", true, null },
        { "silence only", true, null },
    };

    [Theory]
    [MemberData(nameof(BrokenInputs))]
    public void Damaged_or_odd_inputs_give_a_clip_or_a_clear_error(string input, bool decodes, string? errorPart)
    {
        var bytes = MakeInput(input);

        var result = _decoder.Decode(bytes);

        _output.WriteLine($"{input}: {result.Error ?? $"{result.Clip!.LengthSeconds:0.000} s"}");
        // A failed decode has a null clip, which using accepts and skips.
        using var clip = result.Clip;
        if (decodes)
        {
            Assert.True(result.Succeeded, result.Error);
            Assert.True(clip!.FrameCount > 0);
        }
        else
        {
            Assert.False(result.Succeeded);
            Assert.Null(clip);
            Assert.False(string.IsNullOrWhiteSpace(result.Error));
            Assert.Contains(errorPart!, result.Error, StringComparison.OrdinalIgnoreCase);
        }

        // Adds length or content checks for the inputs that decode; the failing ones match no
        // case.
        switch (input)
        {
            case "truncated halfway":
                Assert.InRange(clip!.LengthSeconds, 0.8f, 1.2f);
                break;
            case "one second":
                Assert.InRange(clip!.LengthSeconds, 0.9f, 1.1f);
                break;
            case "silence only":
                // The exact comparison with zero works because FLAC is lossless; a lossy codec
                // could leave small residues.
                var samples = ((DecodedAudioClip)clip!).Samples.ToArray();
                Assert.InRange(clip.LengthSeconds, 1.9f, 2.1f);
                Assert.All(samples, s => Assert.Equal(0f, s));
                break;
        }
    }

    [Fact]
    public void Missing_ffmpeg_is_an_error_that_says_to_install_it()
    {
        // The random name makes sure no such program exists, and the valid WAV below rules out the
        // input as the cause of the error.
        var decoder = new FfmpegAudioDecoder { FfmpegPath = "/nonexistent/ffmpeg-" + Guid.NewGuid().ToString("N") };
        var bytes = _fixtures.Bytes(_fixtures.Track("short.wav", "-c:a pcm_s16le", 8000, 1, seconds: 0.5));

        var result = decoder.Decode(bytes);

        Assert.False(result.Succeeded);
        Assert.Equal("ffmpeg not found: install ffmpeg", result.Error);
    }

    [ShellFact]
    [UnsupportedOSPlatform("windows")]
    public void A_decoder_that_hangs_is_killed_at_the_time_limit()
    {
        var script = Path.Combine(_fixtures.Folder, "hanging-ffmpeg.sh");
        // Ignores its arguments and outputs nothing for 30 s, far beyond the decoder's 1 s limit.
        File.WriteAllText(script, "#!/bin/sh\nsleep 30\n");
        File.SetUnixFileMode(script, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        var decoder = new FfmpegAudioDecoder { FfmpegPath = script, Timeout = TimeSpan.FromSeconds(1) };
        var watch = System.Diagnostics.Stopwatch.StartNew();

        // The content of these bytes doesn't matter, as the script never reads them; they only
        // have to get as far as starting the process.
        var result = decoder.Decode(new byte[] { 1, 2, 3, 4 });

        Assert.False(result.Succeeded);
        Assert.Contains("longer than 1 s", result.Error, StringComparison.Ordinal);
        // The bound is built from 8 s rather than 1 s to allow for a slow machine, while staying
        // short of the script's 30 s sleep to show that the decoder didn't wait for it.
        Assert.True(watch.Elapsed < Patience.Seconds(8), $"took {watch.Elapsed}");
    }

    private byte[] MakeInput(string input)
    {
        switch (input)
        {
            case "empty":
                return [];
            case "truncated to its first 64 bytes":
                // 64 bytes are too few to hold the container's index of its samples.
                return _fixtures.Bytes(_fixtures.Track("cut.m4a", "-c:a aac", 44100, 2))[..64];
            case "html page named .mp3":
                var html = Path.Combine(_fixtures.Folder, "page.mp3");
                File.WriteAllText(html, "<!DOCTYPE html>\n<html><head><title>Not found</title></head><body>Sorry</body></html>\n");
                return File.ReadAllBytes(html);
            case "zip archive":
                using (var zip = new MemoryStream())
                {
                    // The zip's directory is written when the archive is disposed, so this block
                    // has to close before ToArray; leaveOpen keeps the memory stream usable after
                    // that.
                    using (var archive = new ZipArchive(zip, ZipArchiveMode.Create, leaveOpen: true))
                    {
                        using var entry = new StreamWriter(archive.CreateEntry("song.mp3").Open());
                        entry.Write(new string('x', 5000));
                    }

                    return zip.ToArray();
                }

            case "png picture":
                var png = Path.Combine(_fixtures.Folder, "picture.png");
                AudioFixtures.RunFfmpeg($"-f lavfi -i color=c=red:s=32x32 -frames:v 1 \"{png}\"");
                return File.ReadAllBytes(png);
            case "random bytes":
                var noise = new byte[20000];
                // The fixed seed gives the same bytes on each run, so a failure can be repeated.
                new Random(7).NextBytes(noise);
                return noise;
            case "truncated halfway":
                var full = _fixtures.Bytes(_fixtures.Track("half.mp3", "-c:a libmp3lame -b:a 128k", 44100, 2));
                // At a constant 128 kbit/s, half the bytes hold about half the time: 2 s is some
                // 32,000 bytes, so the cut leaves about 1 s, the middle of the range tested.
                return full[..(full.Length / 2)];
            case "one second":
                return _fixtures.Bytes(_fixtures.Track("one.ogg", "-c:a libvorbis", 44100, 2, seconds: 1));
            case "silence only":
                return _fixtures.Bytes(_fixtures.Track("silence.flac", "-c:a flac", 44100, 1, silent: true));
            default:
                throw new ArgumentOutOfRangeException(nameof(input));
        }
    }
}
