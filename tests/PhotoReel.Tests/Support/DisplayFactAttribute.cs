namespace PhotoReel.Tests.Support;

/// <summary>
/// A test that needs an X display. Skipped where none is set, unless the test launcher asked for
/// one (PHOTOREEL_REQUIRE_DISPLAY), so a broken Xvfb in CI fails instead of hiding.
/// </summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PHOTOREEL_REQUIRE_DISPLAY")))
        {
            Skip = "needs an X display (./photoreel test starts Xvfb)";
        }
    }
}
