namespace PhotoReel.Tests.Support;

/// <summary>
/// Tests that build screens with class-wide Instance slots run one at a time, beside the other
/// collections (nothing outside this one touches those slots).
/// </summary>
[LongRunning]
[CollectionDefinition("Screen")]
public sealed class ScreenCollection
{
}
