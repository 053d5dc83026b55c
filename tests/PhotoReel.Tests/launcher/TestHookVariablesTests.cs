/*
 * Checks how TestHookVariables.Read turns environment-style variables into a TestHooks value. The
 * reader gets its variables through a lookup function, so the tests pass a lambda and leave the
 * real process environment alone. One theory settles which texts are accepted, by comparing with a
 * default TestHooks, and the last test checks the values themselves.
 */
using PhotoReel.Launcher;
using PhotoReel.Platform.Host;

namespace PhotoReel.Tests.Launcher;

public sealed class TestHookVariablesTests
{
    /// <summary>
    /// The lookup answers for one name and returns null for the others, so any difference from the
    /// defaults comes from that single variable.
    /// </summary>
    private static TestHooks Read(string name, string value) =>
        TestHookVariables.Read(n => n == name ? value : null);

    [Fact]
    public void No_variables_make_an_ordinary_run()
    {
        Assert.Equal(new TestHooks(), TestHookVariables.Read(_ => null));
    }

    [Theory]
    [InlineData("PHOTOREEL_WINDOW_SIZE", "800x600", true)]
    [InlineData("PHOTOREEL_WINDOW_SIZE", "0x600", false)]
    [InlineData("PHOTOREEL_WINDOW_SIZE", "800", false)]
    [InlineData("PHOTOREEL_WINDOW_SIZE", "800x600x2", false)]
    [InlineData("PHOTOREEL_RESIZE", "2.5:600x800", true)]
    [InlineData("PHOTOREEL_RESIZE", "2,5:600x800", false)] // seconds are read the same in every culture
    [InlineData("PHOTOREEL_RESIZE", "600x800", false)]
    [InlineData("PHOTOREEL_DECODERS", "3", true)]
    [InlineData("PHOTOREEL_DECODERS", "0", false)]
    [InlineData("PHOTOREEL_DECODERS", "many", false)]
    [InlineData("PHOTOREEL_FRAME_STATS", "", false)]
    [InlineData("PHOTOREEL_NO_DECORATIONS", "1", true)]
    [InlineData("PHOTOREEL_NO_DECORATIONS", "true", false)]
    [InlineData("PHOTOREEL_BENCH_RECORDER", "discard", true)]
    [InlineData("PHOTOREEL_BENCH_RECORDER", "mp4", false)]
    [InlineData("PHOTOREEL_BENCH_EXPORT", "realtime", true)]
    [InlineData("PHOTOREEL_BENCH_EXPORT", "1", false)]
    [InlineData("PHOTOREEL_STEADY_CLOCK", "1", true)]
    [InlineData("PHOTOREEL_STEADY_CLOCK", "yes", false)]
    public void A_value_sets_its_hook_only_when_it_reads_cleanly(string name, string value, bool sets)
    {
        var hooks = Read(name, value);
        // TestHooks compares by value, so a refused text must leave the whole result equal to a
        // fresh one: "0x600" may not leave a half-set size behind. This shows that something was
        // set, not what.
        Assert.Equal(sets, hooks != new TestHooks());
    }

    [Fact]
    public void Values_arrive_as_given()
    {
        Assert.Equal((800, 600), Read("PHOTOREEL_WINDOW_SIZE", "800x600").WindowSize);
        // The part before the colon is the time and the rest is width by height, so "2.5:600x800"
        // arrives as (2.5, 600, 800).
        Assert.Equal((2.5, 600, 800), Read("PHOTOREEL_RESIZE", "2.5:600x800").Resize);
        Assert.Equal(3, Read("PHOTOREEL_DECODERS", "3").Decoders);
        Assert.Equal("/tmp/stats", Read("PHOTOREEL_FRAME_STATS", "/tmp/stats").FrameStatsFile);
        Assert.Equal("veryfast", Read("PHOTOREEL_X264_PRESET", "veryfast").X264Preset);
    }
}
