/*
 * Feeds argument arrays straight to LaunchOptionsParser.Parse and checks both things it hands
 * back: the options as the return value, and the problem text through the out parameter, which is
 * null when the arguments are accepted. One theory covers where the music starts, the other the
 * beat-cut switch and the photo list beside it.
 */
using PhotoReel.Launcher;
using PhotoReel.Music;

namespace PhotoReel.Tests.Launcher;

public sealed class MusicOptionTests
{
    [Theory]
    [InlineData(new string[0], MusicStartMode.Auto, 0.0, null)]
    [InlineData(new[] { "--music-start", "auto" }, MusicStartMode.Auto, 0.0, null)]
    [InlineData(new[] { "--music-start", "spec" }, MusicStartMode.Spec, 0.0, null)]
    [InlineData(new[] { "--music-start", "0" }, MusicStartMode.Seconds, 0.0, null)]
    [InlineData(new[] { "--music-start", "42.5" }, MusicStartMode.Seconds, 42.5, null)]
    [InlineData(new[] { "--music-start", "-3" }, MusicStartMode.Auto, 0.0, "--music-start needs auto, spec or seconds into the track (0 or more), got \"-3\"")]
    [InlineData(new[] { "--music-start", "NaN" }, MusicStartMode.Auto, 0.0, "--music-start needs auto, spec or seconds into the track (0 or more), got \"NaN\"")]
    [InlineData(new[] { "--music-start" }, MusicStartMode.Auto, 0.0, "--music-start needs a value")]
    public void The_music_starts_where_asked_and_auto_by_default(string[] args, MusicStartMode mode, double seconds, string? error)
    {
        var options = LaunchOptionsParser.Parse(args, out var problem);
        // A refused value still comes with options at their defaults: "-3" sets the problem while
        // mode and seconds stay Auto and 0. "NaN" needs its own row because it parses as a double
        // yet is not less than zero, so a plain sign check would accept it.
        Assert.Equal(error, problem);
        // "0" and no argument both give 0 seconds; the mode alone tells them apart.
        Assert.Equal(mode, options.MusicStart.Mode);
        Assert.Equal(seconds, options.MusicStart.Seconds);
    }

    /// <summary>Unsaid, the track decides; a bare --beat-sync is on; "on" and "off" are taken, anything else is a photo.</summary>
    [Theory]
    [InlineData(new string[0], null, 0)]
    [InlineData(new[] { "--beat-sync" }, true, 0)]
    [InlineData(new[] { "--beat-sync", "on" }, true, 0)]
    [InlineData(new[] { "--beat-sync", "off" }, false, 0)]
    [InlineData(new[] { "--beat-sync", "a.jpg" }, true, 1)]
    public void Beat_cuts_are_as_asked_or_left_to_the_track(string[] args, bool? expected, int photos)
    {
        var options = LaunchOptionsParser.Parse(args, out var problem);
        Assert.Null(problem);
        // Null is a third state beside true and false, so "off" stays distinct from saying
        // nothing.
        Assert.Equal(expected, options.BeatSync);
        Assert.Equal(photos, options.Photos.Count);
    }
}
