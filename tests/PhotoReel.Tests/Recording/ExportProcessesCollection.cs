using PhotoReel.Tests.Support;

namespace PhotoReel.Tests.Recording;

/// <summary>
/// Tests that run whole exports as processes, several at once, and look at what every export
/// sweeps from the temporary folder: one at a time, beside the other collections.
/// </summary>
[LongRunning]
[CollectionDefinition("Export processes")]
public sealed class ExportProcessesCollection
{
}
