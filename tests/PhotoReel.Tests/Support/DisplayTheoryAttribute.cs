namespace PhotoReel.Tests.Support;

/// <summary>A theory that needs an X display; see <see cref="DisplayFactAttribute"/>.</summary>
public sealed class DisplayTheoryAttribute : TheoryAttribute
{
    public DisplayTheoryAttribute() => Skip = TestEnvironment.DisplaySkip;
}
