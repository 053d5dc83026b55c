namespace PhotoReel.Platform.Ui;

/// <summary>Shortens a text with an ellipsis so that it fits a width.</summary>
public static class TextFit
{
    public const string Ellipsis = "\u2026";

    /// <summary>
    /// The text itself when it fits, else its longest start that fits with an ellipsis after it
    /// (only the ellipsis when not even one character does).
    /// </summary>
    public static string Shorten(string text, float maxWidth, Func<string, float> measure)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(measure);
        if (measure(text) <= maxWidth)
        {
            return text;
        }

        // Widths grow with the length, so the longest start that fits is found by halving.
        var (lo, hi) = (0, text.Length - 1);
        while (lo < hi)
        {
            var mid = (lo + hi + 1) / 2;
            if (measure(Start(text, mid)) <= maxWidth)
            {
                lo = mid;
            }
            else
            {
                hi = mid - 1;
            }
        }

        return Start(text, lo);
    }

    private static string Start(string text, int length) => text[..length].TrimEnd() + Ellipsis;
}
