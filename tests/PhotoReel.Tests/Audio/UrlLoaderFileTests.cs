using PhotoReel.Platform.Audio;
using PhotoReel.Platform.Scene;
using PhotoReel.Tests.Support;
using Xunit;

namespace PhotoReel.Tests.Audio;

public sealed class UrlLoaderFileTests : IClassFixture<AudioFixtures>, IDisposable
{
    private readonly AudioFixtures _fixtures;
    private readonly CaptureLogSink _sink = new();
    private readonly Log _log;

    public UrlLoaderFileTests(AudioFixtures fixtures)
    {
        _fixtures = fixtures;
        _log = new Log(_sink);
    }

    /// <summary>
    /// Asked of the fixture again at each use; the tests build an address from one call and the
    /// expected text from another, so the path has to stay the same.
    /// </summary>
    private string Track => _fixtures.Track("file.ogg", "-c:a libvorbis", 48000, 2, seconds: 3);

    [Theory]
    [InlineData("absolute")]
    [InlineData("relative")]
    [InlineData("percent-encoded")]
    public async Task File_addresses_load(string form)
    {
        var path = Track;
        if (form == "percent-encoded")
        {
            // The space in the name is what gives the encoded form something to encode. The folder
            // is shared, so the copy may replace an earlier one.
            path = Path.Combine(_fixtures.Folder, "my song.ogg");
            File.Copy(Track, path, overwrite: true);
        }

        // The encoded form turns "my song.ogg" into "my%20song.ogg", a name that is not on disk,
        // so the load works only if the loader decodes it. Its lower-case scheme also shows that
        // case does not matter.
        var address = form switch
        {
            "relative" => "File://" + Path.GetRelativePath(Environment.CurrentDirectory, path),
            "percent-encoded" => "file://" + path.Replace(" ", "%20", StringComparison.Ordinal),
            _ => "File://" + path,
        };

        using var loader = UrlLoader.Create(address, _log);
        await loader.WaitAsync().WaitAsync(Patience.Seconds(10));

        Assert.True(loader.IsDone);
        Assert.Null(loader.Error);
        using var clip = Assert.IsType<DecodedAudioClip>(loader.GetAudioClip(false, false));
        Assert.Equal(48000, clip.SampleRate);
        Assert.InRange(clip.LengthSeconds, 2.9f, 3.1f);
        _log.Flush();
        // The log line quotes the address as it was given, with %20 still in it, not the path it
        // led to.
        Assert.Contains(_sink.Lines, l => l.StartsWith("Audio loaded: " + address, StringComparison.Ordinal));
    }

    [Fact]
    public void A_streaming_load_plays_while_decoding_and_can_still_give_the_whole_clip()
    {
        var bytes = _fixtures.Bytes(Track);
        using var loader = UrlLoader.Create("File://" + Track, _log, new UrlLoaderOptions { Streaming = true });
        Assert.True(loader.Wait(Patience.Seconds(10)));

        using var streaming = Assert.IsType<StreamingAudioClip>(loader.GetAudioClip(false, true));
        // Taken from the same loader after the streaming clip; the checks below then compare the
        // two, so both must stay undisposed until the end.
        using var whole = Assert.IsType<DecodedAudioClip>(loader.GetAudioClip(false, false));

        Assert.InRange(streaming.LengthSeconds, 2.9f, 3.1f);
        Assert.True(streaming.IsComplete);
        Assert.Equal(streaming.FrameCount, whole.FrameCount);
        // A direct decode of the same bytes is the reference: streaming must neither lose nor add
        // a frame.
        Assert.Equal(new FfmpegAudioDecoder().Decode(bytes).Clip!.FrameCount, whole.FrameCount);
    }

    [Fact]
    public void A_streaming_load_asked_for_the_whole_clip_first_gives_a_decoded_clip()
    {
        using var loader = UrlLoader.Create("File://" + Track, _log, new UrlLoaderOptions { Streaming = true });
        Assert.True(loader.Wait(Patience.Seconds(10)));

        using var whole = Assert.IsType<DecodedAudioClip>(loader.GetAudioClip(false, false));

        // Once the whole clip has been handed out, a streaming request returns that same object,
        // so the one using above disposes of both.
        Assert.Same(whole, loader.GetAudioClip(false, true));
        Assert.InRange(whole.LengthSeconds, 2.9f, 3.1f);
    }

    [Fact]
    public void A_file_larger_than_the_download_cap_plays_its_first_seconds()
    {
        // The cap is the downloads'; a local track is read only as far as its seconds are used.
        var options = new UrlLoaderOptions { MaxBytes = 1000, Decoder = new FfmpegAudioDecoder { MaxSeconds = 1 } };
        using var loader = UrlLoader.Create("File://" + Track, _log, options);

        Assert.True(loader.Wait(TimeSpan.FromSeconds(10)));
        Assert.Null(loader.Error);
        using var clip = Assert.IsType<DecodedAudioClip>(loader.GetAudioClip(false, false));
        Assert.InRange(clip.LengthSeconds, 0.95f, 1.05f);
        _log.Flush();
        // Cutting the track is a warning and not an error. Comparing the full list also proves
        // there was no second warning.
        Assert.Equal([$"Audio: File://{Track}: the track is 3 s long: only its first 1 s are used"], _sink.Entries.Where(e => e.Level == LogLevel.Warning).Select(e => e.Text));
        Assert.True(File.Exists(Track)); // the user's file, not a copy, was read: it stays
    }

    [Theory]
    [InlineData("nothing after the scheme", "no file path after File://")]
    [InlineData("missing file", "file not found: ")]
    [InlineData("folder", "it is a folder, not a file")]
    [InlineData("fifo", "it is a named pipe (FIFO), not a regular file")]
    [InlineData("device", "it is a character device, not a regular file")]
    [InlineData("html page named .mp3", "not an audio file (it is an HTML page)")]
    [InlineData("ffmpeg missing", "ffmpeg not found: install ffmpeg")]
    public void File_failures_end_done_with_a_clear_error_and_one_warning(string input, string reason)
    {
        var options = new UrlLoaderOptions();
        // The good track stays the address unless a case replaces it, so with ffmpeg missing the
        // decoder is the only thing wrong.
        var address = "File://" + Track;
        switch (input)
        {
            case "nothing after the scheme":
                address = "File://";
                break;
            case "missing file":
                address = "File://" + Path.Combine(_fixtures.Folder, "absent.mp3");
                break;
            case "folder":
                address = "File://" + _fixtures.Folder;
                break;
            case "fifo":
                // mkfifo fails on a path that exists, hence a new name each time.
                var fifo = Path.Combine(_fixtures.Folder, "pipe-" + Guid.NewGuid().ToString("N") + ".mp3");
                using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", [fifo]))
                {
                    // The pipe must exist before the loader looks at it, or the error would be
                    // "file not found".
                    mkfifo.WaitForExit();
                }

                address = "File://" + fifo;
                break;
            case "device":
                // Two slashes end the scheme and the third starts the absolute path. Reading this
                // device never reaches an end, so the loader has to refuse it by its type.
                address = "File:///dev/zero";
                break;
            case "html page named .mp3":
                var page = Path.Combine(_fixtures.Folder, "index.mp3");
                // The line break and spaces before the tag make the loader look past white space
                // to recognise a page.
                File.WriteAllText(page, "\n  <html><body>404</body></html>");
                address = "File://" + page;
                break;
            case "ffmpeg missing":
                options = options with { Decoder = new FfmpegAudioDecoder { FfmpegPath = "ffmpeg-that-is-not-installed-" + Guid.NewGuid().ToString("N") } };
                break;
        }

        using var loader = UrlLoader.Create(address, _log, options);

        // Wait returns true for a failed load as well: it tells that the load ended, not how.
        Assert.True(loader.Wait(Patience.Seconds(10)));
        // Only the start is compared, as "file not found: " is followed by more text.
        Assert.StartsWith(reason, loader.Error, StringComparison.Ordinal);
        Assert.Null(loader.GetAudioClip(false, false));
        _log.Flush();
        Assert.Equal([$"Audio load failed: {address}: {loader.Error}"], _sink.Entries.Where(e => e.Level == LogLevel.Warning).Select(e => e.Text));
    }

    public void Dispose() => _log.Dispose();
}
