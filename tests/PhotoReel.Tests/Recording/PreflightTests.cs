/*
 * Checks the test made before a recording: it returns null when all is well, having created the
 * missing folders, and otherwise a reason to show.
 */
using PhotoReel.Platform.Recording;
using Xunit;

namespace PhotoReel.Tests.Recording;

public class PreflightTests
{
    [Fact]
    public void Healthy_machine_passes_and_creates_the_folder()
    {
        using var folder = new TempFolder();
        var target = Path.Combine(folder.Path, "new", "videos");

        Assert.Null(Mp4Recorder.Preflight(target));
        Assert.True(Directory.Exists(target));
        Assert.Equal(["new"], folder.Entries());
        Assert.Empty(Directory.GetFileSystemEntries(target));
    }

    [Fact]
    public void Ffmpeg_without_libx264_is_refused()
    {
        using var folder = new TempFolder();
        // The faked encoder list has aac and the similar libx265, so libx264 is the one thing
        // missing and a loose match on "libx26" would wrongly pass.
        var fake = folder.Script("ffmpeg", "#!/bin/sh\necho ' V....D libx265              libx265 H.265 / HEVC (codec hevc)'\necho ' A....D aac                  AAC (Advanced Audio Coding)'\n");

        var reason = Mp4Recorder.Preflight(folder.Path, new Mp4RecorderOptions { FfmpegPath = fake });

        Assert.Equal("ffmpeg has no libx264 encoder: install an ffmpeg built with libx264", reason);
    }
}
