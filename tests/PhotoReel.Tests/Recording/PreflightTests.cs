/*
 * Checks Mp4Recorder.Preflight, which returns null when recording can start and otherwise a reason
 * naming what to install: once with default options, and once against a shell script that poses as
 * ffmpeg and prints a chosen encoder list.
 */
using PhotoReel.Platform.Recording;
using Xunit;

namespace PhotoReel.Tests.Recording;

public class PreflightTests
{
    private const string X264 = " V....D libx264              libx264 H.264 / AVC / MPEG-4 AVC (codec h264)";
    private const string X265 = " V....D libx265              libx265 H.265 / HEVC (codec hevc)";
    private const string Aac = " A....D aac                  AAC (Advanced Audio Coding)";
    private const string Opus = " A....D libopus              libopus Opus (codec opus)";

    [Fact]
    public void Healthy_machine_passes_and_creates_the_folder()
    {
        using var folder = new TempFolder();
        var target = Path.Combine(folder.Path, "new", "videos");

        // Two missing folder levels are asked for, so the parent must be created too. The checks
        // below then require the new folder to be empty, so a probe file left behind fails the
        // test.
        Assert.Null(Mp4Recorder.Preflight(target));
        Assert.True(Directory.Exists(target));
        Assert.Equal(["new"], folder.Entries());
        Assert.Empty(Directory.GetFileSystemEntries(target));
    }

    [Theory]
    [InlineData(X265, Aac, "ffmpeg has no libx264 encoder: install an ffmpeg built with libx264")]
    [InlineData(X264, Opus, "ffmpeg has no aac encoder: install a complete ffmpeg")]
    [InlineData(X265, Opus, "ffmpeg has no libx264 encoder: install an ffmpeg built with libx264")] // the video's first
    public void Ffmpeg_without_an_encoder_of_the_profile_is_refused_with_what_to_install(string video, string audio, string reason)
    {
        using var folder = new TempFolder();
        // The script prints the same two lines whatever arguments it gets.
        var fake = folder.Script("ffmpeg", $"#!/bin/sh\necho '{video}'\necho '{audio}'\n");

        Assert.Equal(reason, Mp4Recorder.Preflight(folder.Path, new Mp4RecorderOptions { FfmpegPath = fake }));
    }
}
