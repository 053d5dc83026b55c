using PhotoReel.Tests.Support;

namespace PhotoReel.Tests.Effects;

/// <summary>
/// The test process's window (<see cref="GlWindow"/>) for a class of display tests: without a
/// display they are skipped and it is not opened, unless one is required, when the fixture fails them.
/// </summary>
public sealed class HiddenWindowFixture
{
    public HiddenWindowFixture()
    {
        if (TestEnvironment.DisplaySkip is not null)
        {
            return;
        }

        try
        {
            GlWindow.Run(() => { });
        }
        catch (InvalidOperationException ex)
        {
            throw new InvalidOperationException("a display is required (PHOTOREEL_REQUIRE_DISPLAY) but the GPU tests' window did not open: " + ex.Message, ex);
        }

        IsOpen = true;
    }

    /// <summary>The window is there to draw with; false only where display tests are skipped.</summary>
    public bool IsOpen { get; }
}
