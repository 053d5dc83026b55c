namespace PhotoReel.Tests.Support;

/// <summary>
/// A test that needs an X display. Skipped where none is set, unless the test launcher asked for
/// one (PHOTOREEL_REQUIRE_DISPLAY): then it runs and fails, so a broken Xvfb in CI cannot hide.
/// </summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute() => Skip = TestEnvironment.DisplaySkip;
}
