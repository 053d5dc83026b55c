using System.Globalization;

namespace PhotoReel.Tests.Support;

/// <summary>
/// The one place the tests read their environment: whether there is a display, whether the
/// test launcher asked for one, and how much longer than a quiet machine this one may take.
/// </summary>
public static class TestEnvironment
{
    public const string NoDisplay = "needs an X display (./photoreel test starts Xvfb)";

    public static bool HasDisplay { get; } = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    /// <summary>PHOTOREEL_REQUIRE_DISPLAY: a test that needs a display then fails without one instead of skipping.</summary>
    public static bool DisplayRequired { get; } = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PHOTOREEL_REQUIRE_DISPLAY"));

    /// <summary>Why a display test is skipped here, or null when it runs (and fails if the display is missing).</summary>
    public static string? DisplaySkip => HasDisplay || DisplayRequired ? null : NoDisplay;

    /// <summary>
    /// PHOTOREEL_TEST_TIME_SCALE (default 1, never below): the factor on every wait that only
    /// gives the machine time, for a machine busier than the generous waits allow for.
    /// </summary>
    public static double TimeScale { get; } =
        double.TryParse(Environment.GetEnvironmentVariable("PHOTOREEL_TEST_TIME_SCALE"), NumberStyles.Float, CultureInfo.InvariantCulture, out var scale) && scale > 1
            ? scale
            : 1;
}
