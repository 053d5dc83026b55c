using System.Globalization;

namespace PhotoReel.Export;

/// <summary>
/// How far an export is: seconds of video rendered out of the total, in real seconds since the
/// recording started. The rate so far gives the frames per second and the time left.
/// </summary>
public readonly record struct ExportProgress(double TotalSeconds, double RenderedSeconds, double WallSeconds)
{
    private const int FramesPerSecondOfVideo = 60;

    /// <summary>Below this much rendering the rate says little yet.</summary>
    private const double SettleSeconds = 0.25;

    public double Fraction => TotalSeconds <= 0 ? 0 : Math.Clamp(RenderedSeconds / TotalSeconds, 0, 1);

    /// <summary>Frames made per real second; 0 before any time has passed.</summary>
    public double FramesPerSecond => WallSeconds <= 0 ? 0 : RenderedSeconds * FramesPerSecondOfVideo / WallSeconds;

    /// <summary>Real seconds until every frame is made, at the rate so far; null until the rate is known.</summary>
    public double? SecondsLeft => RenderedSeconds < SettleSeconds || WallSeconds < SettleSeconds
        ? null
        : Math.Max(0, TotalSeconds - RenderedSeconds) * WallSeconds / RenderedSeconds;

    /// <summary>"Rendering 5 s of 17 s": whole seconds done.</summary>
    public string RenderedText => string.Format(CultureInfo.CurrentCulture, "Rendering {0:0} s of {1:0} s", Math.Floor(Math.Min(RenderedSeconds, TotalSeconds)), TotalSeconds);

    /// <summary>"About 4 s left", rounded up; a minute or more in minutes and seconds.</summary>
    public string TimeLeftText
    {
        get
        {
            if (SecondsLeft is not { } left)
            {
                return "Working out the time left\u2026";
            }

            var whole = (int)Math.Ceiling(left - 1e-9);
            return whole >= 60
                ? string.Format(CultureInfo.CurrentCulture, "About {0} min {1} s left", whole / 60, whole % 60)
                : string.Format(CultureInfo.CurrentCulture, "About {0} s left", whole);
        }
    }

    /// <summary>One line for a terminal: seconds rendered of the total, frames per second, time left.</summary>
    public string TerminalLine => string.Format(
        CultureInfo.InvariantCulture,
        "Rendering {0,4:0.0} s of {1:0} s  {2,4:0} fps  {3}",
        Math.Min(RenderedSeconds, TotalSeconds),
        TotalSeconds,
        FramesPerSecond,
        SecondsLeft is null ? "time left unknown" : TimeLeftText.ToLowerInvariant());

    /// <summary>The closing line once every frame is made.</summary>
    public string SummaryLine => string.Format(
        CultureInfo.InvariantCulture,
        "Rendered {0:0.0} s of video in {1:0.0} s ({2:0} fps, {3:0.00}x the video's length)",
        RenderedSeconds,
        WallSeconds,
        FramesPerSecond,
        RenderedSeconds <= 0 ? 0 : WallSeconds / RenderedSeconds);
}
