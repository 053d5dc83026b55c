/*
 * Turns environment variables into one TestHooks value, which TestHookSetup then applies to the
 * window and the screen's setup. Read does the work through a lookup function and keeps no state,
 * so a caller can pass its own lookup instead of the process environment. The two private parsers
 * give null unless the text splits into exactly the expected pieces and each piece parses.
 */
using System.Globalization;
using PhotoReel.Platform.Host;

namespace PhotoReel.Launcher;

/// <summary>The one place the PHOTOREEL_* variables of tests and benchmarks are read.</summary>
public static class TestHookVariables
{
    public static TestHooks FromEnvironment() => Read(Environment.GetEnvironmentVariable);

    /// <summary>A value that does not parse leaves its hook off, as if the variable were unset.</summary>
    public static TestHooks Read(Func<string, string?> variable)
    {
        ArgumentNullException.ThrowIfNull(variable);
        // Switches compare exact text, so "1" sets NoDecorations but "true" does not. Counts must
        // be above zero: "0" or "-2" gives depth 0, which adds no layer profile, and null
        // Decoders, which keeps the setup's own. Options split at spaces with empty pieces
        // dropped, so a value of only spaces becomes null.
        return new TestHooks
        {
            WindowSize = WindowSize(variable("PHOTOREEL_WINDOW_SIZE")),
            Resize = Resize(variable("PHOTOREEL_RESIZE")),
            FrameStatsFile = variable("PHOTOREEL_FRAME_STATS") is { Length: > 0 } stats ? stats : null,
            FrameProfileDepth = int.TryParse(variable("PHOTOREEL_FRAME_PROFILE"), out var depth) && depth > 0 ? depth : 0,
            NoDecorations = variable("PHOTOREEL_NO_DECORATIONS") == "1",
            DiscardRecording = variable("PHOTOREEL_BENCH_RECORDER") == "discard",
            X264Preset = variable("PHOTOREEL_X264_PRESET"),
            X264Options = variable("PHOTOREEL_X264_OPTIONS")?.Split(' ', StringSplitOptions.RemoveEmptyEntries) is { Length: > 0 } options ? options : null,
            RealTimeExport = variable("PHOTOREEL_BENCH_EXPORT") == "realtime",
            Decoders = int.TryParse(variable("PHOTOREEL_DECODERS"), out var n) && n > 0 ? n : null,
            SteadyClock = variable("PHOTOREEL_STEADY_CLOCK") == "1",
        };
    }

    /// <summary>WxH, both positive.</summary>
    private static (int, int)? WindowSize(string? value) =>
        value?.Split('x') is [var w, var h] && int.TryParse(w, out var width) && int.TryParse(h, out var height) && width > 0 && height > 0
            ? (width, height)
            : null;

    /// <summary>SECONDS:WxH.</summary>
    private static (double, int, int)? Resize(string? value) =>
        value?.Split(':') is [var at, var size] && size.Split('x') is [var w, var h]
        && double.TryParse(at, NumberStyles.Float, CultureInfo.InvariantCulture, out var when)
        && int.TryParse(w, out var width) && int.TryParse(h, out var height)
            ? (when, width, height)
            : null;
}
