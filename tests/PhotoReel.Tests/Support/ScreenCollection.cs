namespace PhotoReel.Tests.Support;

/// <summary>Tests that build screens with class-wide Instance slots run one at a time.</summary>
[CollectionDefinition("Screen", DisableParallelization = true)]
public sealed class ScreenCollection
{
}
