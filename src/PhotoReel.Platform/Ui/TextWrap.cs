namespace PhotoReel.Platform.Ui;

/// <summary>Breaks a text into lines that fit a width: between words, and inside a word (a long path) only where it alone is wider.</summary>
public static class TextWrap
{
    public static IReadOnlyList<string> Lines(string text, float maxWidth, Func<string, float> measure)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(measure);
        var lines = new List<string>();
        var line = string.Empty;
        foreach (var word in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var joined = line.Length == 0 ? word : line + " " + word;
            if (measure(joined) <= maxWidth)
            {
                line = joined;
                continue;
            }

            if (line.Length > 0)
            {
                lines.Add(line);
            }

            // A word wider than the line on its own goes over as many lines as it needs.
            line = word;
            while (line.Length > 1 && measure(line) > maxWidth)
            {
                var fits = LongestStart(line, maxWidth, measure);
                lines.Add(line[..fits]);
                line = line[fits..];
            }
        }

        if (line.Length > 0 || lines.Count == 0)
        {
            lines.Add(line);
        }

        return lines;
    }

    /// <summary>How many characters of the word fit (at least one, so every line takes some).</summary>
    private static int LongestStart(string word, float maxWidth, Func<string, float> measure)
    {
        var (lo, hi) = (1, word.Length - 1);
        while (lo < hi)
        {
            var mid = (lo + hi + 1) / 2;
            if (measure(word[..mid]) <= maxWidth)
            {
                lo = mid;
            }
            else
            {
                hi = mid - 1;
            }
        }

        // Never between the halves of a surrogate pair.
        return lo < word.Length && char.IsLowSurrogate(word[lo]) && lo > 1 ? lo - 1 : lo;
    }
}
