using System.Globalization;
using System.Text;

namespace PhotoReel.Platform.Scene;

/// <summary>
/// What the user typed or named, repeated in a message: shortened so the message stays one
/// readable line, with control characters and broken UTF-16 shown as '?' so an echoed value can
/// neither move the terminal's cursor nor break the line in two.
/// </summary>
public static class UserText
{
    /// <summary>Longest piece of a value (an option, a number) that a message repeats.</summary>
    public const int Limit = 40;

    /// <summary>Paths and names run longer than options, so a message repeats more of them.</summary>
    public const int PathLimit = 200;

    /// <summary>The value as a message shows it, without quotes.</summary>
    public static string Echo(string? typed, int limit = Limit)
    {
        if (typed is null)
        {
            return string.Empty;
        }

        var shown = new StringBuilder(Math.Min(typed.Length, limit));
        for (var i = 0; i < typed.Length && shown.Length < limit; i++)
        {
            var c = typed[i];
            if (char.IsHighSurrogate(c) && i + 1 < typed.Length && char.IsLowSurrogate(typed[i + 1]))
            {
                if (shown.Length + 2 > limit)
                {
                    break;
                }

                shown.Append(c).Append(typed[++i]);
            }
            else
            {
                shown.Append(char.IsControl(c) || char.IsSurrogate(c) ? '?' : c);
            }
        }

        return typed.Length <= limit ? shown.ToString() : shown + "... (" + typed.Length.ToString(CultureInfo.InvariantCulture) + " characters)";
    }

    /// <summary>The value in double quotes, as <see cref="Echo"/> shows it.</summary>
    public static string Quote(string? typed, int limit = Limit) => "\"" + Echo(typed, limit) + "\"";

    /// <summary>A path as a message shows it, without quotes.</summary>
    public static string Path(string? path) => Echo(path, PathLimit);
}
