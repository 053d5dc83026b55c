using PhotoReel.HostLink;
using PhotoReel.Tests.Audio;
using PhotoReel.Tests.Support;

namespace PhotoReel.Tests.HostLink;

/// <summary>
/// Locations with a '?' of their own, through the whole way a host's track message takes: the
/// message, the controller's split at '?', the loader.
/// </summary>
[Collection("Screen")]
public sealed class TrackMessageTests : IClassFixture<LoopbackAudioServers>
{
    private readonly LoopbackAudioServers _servers;

    public TrackMessageTests(LoopbackAudioServers servers) => _servers = servers;

    [Theory]
    [InlineData("plain.wav", false)]
    [InlineData("what?.wav", false)]
    [InlineData("50% off?yes.wav", false)]
    [InlineData("my%20song.wav", false)]
    [InlineData("my song?.wav", true)]
    public void A_file_whose_name_holds_a_question_mark_or_a_percent_sign_loads_and_plays(string name, bool asFileAddress)
    {
        using var dir = new TempFolder();
        var path = dir.File(name);
        File.Copy(Tracks.Tone(dir, "tone.wav", 1), path);
        var (lines, clipSet) = Send(TrackMessage.For(asFileAddress ? new Uri(path).AbsoluteUri : path));
        Assert.Contains("Audio is not empty", lines);
        Assert.True(clipSet);
    }

    /// <summary>The message as a host sends it to a fresh screen; the log and whether a clip went on the source.</summary>
    private static (IReadOnlyList<string> Lines, bool ClipSet) Send(string message)
    {
        Assert.Equal(2, message.Split('?').Length); // exactly one '?': the one before the mode
        using var screen = new ScreenHarness(Harness.Extras(Harness.Photos(4), theme: string.Empty));
        var (h, s) = (screen.H, screen.S);
        h.Frames(1);
        s.Audio.GetAudioClip(message);
        h.Frames(120);
        return (h.Lines, s.Music.Clip is not null);
    }

    [Fact]
    public void A_signed_web_address_reaches_the_server_with_its_query_intact()
    {
        var url = _servers.Http.Url("signed.mp3") + "?token=a%2Fb&expires=1?x";
        var message = TrackMessage.For(url);
        Assert.EndsWith("?online", message, StringComparison.Ordinal);
        var (lines, clipSet) = Send(message);
        Assert.Contains("Audio is not empty2", lines);
        Assert.True(clipSet);
        Assert.Contains("/signed.mp3?token=a%2Fb&expires=1?x", _servers.Http.Targets);
    }
}
