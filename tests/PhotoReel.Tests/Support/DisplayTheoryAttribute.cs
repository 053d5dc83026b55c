namespace PhotoReel.Tests.Support;

/// <summary>A theory that needs an X display; see <see cref="DisplayFactAttribute"/>.</summary>
public sealed class DisplayTheoryAttribute : TheoryAttribute
{
    public DisplayTheoryAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PHOTOREEL_REQUIRE_DISPLAY")))
        {
            Skip = "needs an X display (./photoreel test starts Xvfb)";
        }
    }
}
