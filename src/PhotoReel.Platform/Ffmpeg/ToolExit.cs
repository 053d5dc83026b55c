namespace PhotoReel.Platform.Ffmpeg;

/// <summary>Puts a tool's exit into words.</summary>
internal static class ToolExit
{
    // .NET reports a process ended by a signal as 128 + the signal number; Linux numbers its signals up to 64.
    private const int HighestSignal = 64;

    /// <summary>"ffmpeg exited with code 255", or "ffmpeg was killed by signal 9".</summary>
    public static string Describe(string tool, int exitCode) =>
        exitCode is > 128 and <= 128 + HighestSignal
            ? $"{tool} was killed by signal {exitCode - 128}"
            : $"{tool} exited with code {exitCode}";
}
