namespace PhotoReel.Tests.Recording;

/// <summary>
/// Tests that run whole exports as processes, several at once: they take every core, so they run
/// alone rather than beside tests that time a live window.
/// </summary>
[CollectionDefinition("Export processes", DisableParallelization = true)]
public sealed class ExportProcessesCollection
{
}
