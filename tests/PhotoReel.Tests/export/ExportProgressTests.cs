/*
 * Pins the figures of an export's progress and the way they are printed. ExportProgress derives
 * them from the video's length, the seconds rendered so far and the real seconds spent.
 * ExportProgressPrinter is then fed a series of such values with the current wall time: it
 * rewrites one line on a terminal, and elsewhere writes only the closing summary. A StringWriter
 * catches the output for comparison.
 */
using System.Globalization;
using PhotoReel.Export;
using PhotoReel.Launcher;

namespace PhotoReel.Tests.Export;

public sealed class ExportProgressTests
{
    /// <summary>
    /// The rate is rendered seconds times 60 over real seconds, and the time left scales the real
    /// time by what remains. For 5 s of 17 in 3 s that is 300 / 3 = 100 fps and 12 * 3 / 5 = 7.2 s,
    /// shown as 8. Rendered seconds are rounded down instead, so 8.5 shows as 8.
    /// </summary>
    [Theory]
    //          total rendered wall   fraction fps    left   rendered text             time left text
    [InlineData(17, 0, 0, 0.0, 0.0, null, "Rendering 0 s of 17 s", "Working out the time left\u2026")]
    [InlineData(17, 0.2, 0.5, 0.2 / 17, 24.0, null, "Rendering 0 s of 17 s", "Working out the time left\u2026")] // too little to judge the rate by
    [InlineData(17, 8.5, 2.0, 0.5, 255.0, 2.0, "Rendering 8 s of 17 s", "About 2 s left")]
    [InlineData(17, 5, 3, 5.0 / 17, 100.0, 7.2, "Rendering 5 s of 17 s", "About 8 s left")] // rounded up
    [InlineData(42, 1, 4, 1.0 / 42, 15.0, 164.0, "Rendering 1 s of 42 s", "About 2 min 44 s left")]
    [InlineData(17, 17, 6, 1.0, 170.0, 0.0, "Rendering 17 s of 17 s", "About 0 s left")]
    [InlineData(17, 18, 6, 1.0, 180.0, 0.0, "Rendering 17 s of 17 s", "About 0 s left")] // never past the whole
    public void Figures_from_the_seconds_rendered_and_the_real_time_taken(double total, double rendered, double wall, double fraction, double fps, double? left, string renderedText, string leftText)
    {
        var saved = CultureInfo.CurrentCulture;
        // Formatted numbers follow the current culture, so it is pinned for the test and put back
        // in the finally block even when an assert throws.
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        try
        {
            var p = new ExportProgress(total, rendered, wall);
            Assert.Equal(fraction, p.Fraction, 9);
            Assert.Equal(fps, p.FramesPerSecond, 6);
            // Null is compared on its own because the next line turns it into 0, which is also a
            // real value once rendering is complete.
            Assert.Equal(left is null, p.SecondsLeft is null);
            Assert.Equal(left ?? 0, p.SecondsLeft ?? 0, 6);
            Assert.Equal(renderedText, p.RenderedText);
            Assert.Equal(leftText, p.TimeLeftText);
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }

    [Fact]
    public void A_terminal_sees_one_line_rewritten_in_place_then_the_summary_on_a_line_of_its_own()
    {
        var err = new StringWriter();
        var printer = new ExportProgressPrinter(err, terminal: true);
        printer.Update(null, recording: false, failed: false, wallNow: 0); // before the recording: nothing
        printer.Update(new ExportProgress(17, 1, 0.5), recording: true, failed: false, wallNow: 10.5);
        printer.Update(new ExportProgress(17, 1.1, 0.55), recording: true, failed: false, wallNow: 10.55); // too soon for another line
        printer.Update(new ExportProgress(17, 9, 3), recording: true, failed: false, wallNow: 13);
        // Recording going from true to false brings the summary: 17 * 60 / 6 = 170 fps, and 6 / 17
        // gives 0.35x.
        printer.Update(new ExportProgress(17, 17, 6), recording: false, failed: false, wallNow: 16);
        printer.Update(new ExportProgress(17, 17, 6), recording: false, failed: false, wallNow: 17); // once only
        printer.EndLine();

        var text = err.ToString();
        Assert.DoesNotContain('\n', text.TrimEnd('\n'));
        // Trailing spaces are dropped, so padding that covers a longer earlier line does not
        // matter. A leading carriage return would add an empty first entry, so it may stand only
        // between lines.
        var shown = text.TrimEnd('\n').Split('\r').Select(l => l.TrimEnd()).ToArray();
        Assert.Equal(
            new[]
            {
                "Rendering  1.0 s of 17 s   120 fps  about 8 s left",
                "Rendering  9.0 s of 17 s   180 fps  about 3 s left",
                "Rendered 17.0 s of video in 6.0 s (170 fps, 0.35x the video's length)",
            },
            shown);
        Assert.EndsWith("\n", text, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(false, "Rendered 17.0 s of video in 6.0 s (170 fps, 0.35x the video's length)\n")]
    [InlineData(true, "")]
    public void Elsewhere_only_the_summary_and_a_failure_none(bool failed, string expected)
    {
        // A fixed line ending keeps the expected text the same on every platform.
        var err = new StringWriter { NewLine = "\n" };
        var printer = new ExportProgressPrinter(err, terminal: false);
        printer.Update(new ExportProgress(17, 9, 3), recording: true, failed: false, wallNow: 13);
        printer.Update(new ExportProgress(17, 17, 6), recording: false, failed: failed, wallNow: 16);
        printer.EndLine();
        // The update during recording must print nothing here, and after a failure EndLine must
        // not add an empty line either.
        Assert.Equal(expected, err.ToString());
    }
}
