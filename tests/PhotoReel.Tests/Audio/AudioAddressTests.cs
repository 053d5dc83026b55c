/*
 * Pins down how address strings are sorted into file, web and invalid ones, and which path, URI or
 * error text comes with each.
 */
using PhotoReel.Platform.Audio;
using Xunit;

namespace PhotoReel.Tests.Audio;

public sealed class AudioAddressTests
{
    /// <summary>
    /// The scheme matches in any letter case, and what follows the two slashes is kept untouched: a
    /// third slash belongs to the path, backslashes stay, and "%41" is not decoded to "A".
    /// </summary>
    [Theory]
    [InlineData("File:///home/a.mp3", "/home/a.mp3")]
    [InlineData("File://relative/x.ogg", "relative/x.ogg")]
    [InlineData("file:///tmp/my song.flac", "/tmp/my song.flac")]
    [InlineData("FILE://C:\\Music\\a.mp3", "C:\\Music\\a.mp3")]
    [InlineData("File://../up/ünï cödé.wav", "../up/ünï cödé.wav")]
    [InlineData("File://%41.mp3", "%41.mp3")]
    public void File_addresses_keep_the_rest_as_the_path_verbatim(string address, string path)
    {
        var parsed = AudioAddress.Parse(address);

        Assert.Equal(AudioAddressKind.File, parsed.Kind);
        Assert.Equal(path, parsed.FilePath);
    }

    [Theory]
    [InlineData("http://example.invalid/a.mp3")]
    [InlineData("HTTPS://Example.invalid:8443/a%20b.ogg?x=1")]
    public void Web_addresses_are_http_or_https(string address)
    {
        var parsed = AudioAddress.Parse(address);

        Assert.Equal(AudioAddressKind.Http, parsed.Kind);
        Assert.NotNull(parsed.Uri);
    }

    [Theory]
    [InlineData("File://", "no file path")]
    [InlineData("", "no address")]
    [InlineData("   ", "no address")]
    [InlineData(null, "no address")]
    [InlineData("ftp://host/a.mp3", "unsupported")]
    [InlineData("/home/a.mp3", "unsupported")]
    [InlineData("File:/home/a.mp3", "unsupported")]
    [InlineData("mailto:a@b.c", "unsupported")]
    [InlineData("http:///nohost", "unsupported")]
    public void Anything_else_is_refused_with_a_reason(string? address, string reason)
    {
        var parsed = AudioAddress.Parse(address);

        Assert.Equal(AudioAddressKind.Invalid, parsed.Kind);
        Assert.Contains(reason, parsed.Error, StringComparison.Ordinal);
    }
}
