/*
 * Checks how an exit code is worded: 129, 137 and 143 read as signals 1, 9 and 15 (the code minus
 * 128), while 128, 255 and -1 stay plain exit codes.
 */
using PhotoReel.Platform.Ffmpeg;
using Xunit;

namespace PhotoReel.Tests.Recording;

public class ToolExitTests
{
    [Theory]
    [InlineData(255, "ffmpeg exited with code 255")]
    [InlineData(1, "ffmpeg exited with code 1")]
    [InlineData(128, "ffmpeg exited with code 128")]
    [InlineData(-1, "ffmpeg exited with code -1")]
    [InlineData(137, "ffmpeg was killed by signal 9")]
    [InlineData(143, "ffmpeg was killed by signal 15")]
    [InlineData(129, "ffmpeg was killed by signal 1")]
    public void Exit_codes_and_signals_are_reported_as_they_are(int exitCode, string expected) =>
        Assert.Equal(expected, ToolExit.Describe("ffmpeg", exitCode));
}
