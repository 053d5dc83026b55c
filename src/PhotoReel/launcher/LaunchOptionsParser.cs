/*
 * Turns the command line's words into a LaunchOptions in one pass from left to right. Words that
 * are not options become photos, in order; an option takes its value from the next word, which
 * moves the loop on. The helpers below check a value's form and throw FormatException, and the
 * loop turns the first one into the error line and stops. Numbers are read with the invariant
 * culture, so a decimal point works the same under every locale.
 */
using System.Globalization;
using PhotoReel.Platform.Scene;

namespace PhotoReel.Launcher;

/// <summary>Parses the launcher's command line; a bad one yields one clear line.</summary>
public static class LaunchOptionsParser
{
    /// <summary>
    /// Look at the error before using the result: on a bad line it is set and the options hold only
    /// what was read up to there. It is null when the whole line was read. An option given twice
    /// keeps its last value, except the ones that collect into lists, such as --press, which add
    /// up.
    /// </summary>
    public static LaunchOptions Parse(IReadOnlyList<string> args, out string? error)
    {
        ArgumentNullException.ThrowIfNull(args);
        var o = new LaunchOptions();
        error = null;
        var afterDashes = false;
        for (var i = 0; i < args.Count; i++)
        {
            var a = args[i];
            // Parsing goes on after a help request, so a later bad option still sets the error
            // with Help true. Neither spelling enters Given.
            if (!afterDashes && a is "-h" or "--help")
            {
                o.Help = true;
                continue;
            }

            // Only two dashes make an option: a word such as "-x" is taken as a photo. After a
            // lone "--" everything is, even "--theme", which lets a photo's name begin with
            // dashes.
            if (afterDashes || !a.StartsWith("--", StringComparison.Ordinal))
            {
                o.Photos.Add(a);
                continue;
            }

            if (a == "--")
            {
                afterDashes = true;
                continue;
            }

            string Next()
            {
                // A following word with two dashes counts as the next option, so "--theme
                // --export" reports a missing value instead of swallowing --export. A single dash
                // passes: "-5" reaches the value's own check.
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                {
                    throw new FormatException($"{a} needs a value");
                }

                // The loop's own i moves on, so the value is not read again as a photo.
                return args[++i];
            }

            // Noted before the value is checked, and under the name as typed, so an option that
            // then fails is in the set too.
            o.Given.Add(a);
            try
            {
                switch (a)
                {
                    case "--theme": o.Theme = Next(); break;
                    case "--type": o.Type = ParseType(Next()); break;
                    case "--height": o.Height = ParseInt(a, Next()); break;
                    case "--width": o.Width = ParseInt(a, Next()); break;
                    case "--launch": o.LaunchFile = Next(); break;
                    case "--music": o.Music = Next(); break;
                    case "--message": o.Messages.Add(ParseMessage(Next())); break;
                    case "--export": o.Export = true; break;
                    case "--fixed-clock": o.FixedClock = true; break;
                    case "--quit-after": o.QuitAfter = ParseSeconds(a, Next()); break;
                    case "--screenshot": o.Screenshots.Add(ParseScreenshot(Next())); break;
                    case "--log": o.LogFile = Next(); break;
                    case "--storage-root": o.StorageRoot = Next(); break;
                    case "--no-share": o.NoShare = true; break;
                    case "--framing": o.Framing = ParseFraming(Next()); break;
                    case "--beat-sync":
                        {
                            // A bare --beat-sync turns beat cuts on; "on" or "off" may follow.
                            var value = i + 1 < args.Count && args[i + 1] is "on" or "off" ? args[++i] : "on";
                            // Any other next word stays for the loop: "--beat-sync a.jpg" turns
                            // beat cuts on and adds the photo a.jpg.
                            o.BeatSync = value == "on";
                            break;
                        }

                    case "--music-start":
                        {
                            var value = Next();
                            o.MusicStart = PhotoReel.Music.MusicStart.Parse(value)
                                ?? throw new FormatException($"--music-start needs auto, spec or seconds into the track (0 or more), got {UserText.Quote(value)}");
                            break;
                        }

                    case "--size": o.Size = ParseSize(Next()); break;
                    case "--edit": o.EditFile = Next(); break;
                    case "--out": o.OutputPath = Next(); break;
                    case "--restore": o.Restore = true; break;
                    // Shares one setting with --restore, so the later of the two wins; with
                    // neither it stays null.
                    case "--no-restore": o.Restore = false; break;
                    case "--press":
                        {
                            var (name, at) = SplitAt(a, Next());
                            o.Presses.Add((name, at));
                            break;
                        }

                    case "--keys":
                        {
                            var (text, at) = SplitAt(a, Next());
                            o.Keys.Add((text, at));
                            break;
                        }

                    case "--set":
                        {
                            var (assignment, at) = SplitAt(a, Next());
                            var eq = assignment.IndexOf('=', StringComparison.Ordinal);
                            if (eq <= 0)
                            {
                                throw new FormatException($"--set needs NAME=VALUE@SECONDS, got {UserText.Quote(assignment)}");
                            }

                            o.Sets.Add((assignment[..eq], ParseSliderValue(assignment[(eq + 1)..]), at));
                            break;
                        }

                    default:
                        throw new FormatException(LaunchHelp.Nearest(a) is { } near
                            ? $"unknown option {UserText.Echo(a)}; did you mean {near}?"
                            : $"unknown option {UserText.Echo(a)}; see --help");
                }
            }
            catch (FormatException ex)
            {
                error = ex.Message;
                return o;
            }
        }

        return o;
    }

    /// <summary>
    /// A sign is accepted, so negative numbers pass; a number too large for an int gets the same
    /// error as a word.
    /// </summary>
    private static int ParseInt(string option, string value) =>
        int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n)
            ? n
            : throw new FormatException($"{option} needs a whole number, got {UserText.Quote(value)}");

    /// <summary>
    /// NaN fails the comparison with 0, but infinity passes it, so IsFinite is needed as well.
    /// Fractions and exponents are accepted: "1e3" is 1000 s.
    /// </summary>
    private static double ParseSeconds(string option, string value) =>
        double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && s >= 0 && double.IsFinite(s)
            ? s
            : throw new FormatException($"{option} needs seconds (a number of 0 or more), got {UserText.Quote(value)}");

    private static Slides.SlideFraming ParseFraming(string value) => value switch
    {
        "cover" => Slides.SlideFraming.Cover,
        "fit" => Slides.SlideFraming.Fit,
        _ => throw new FormatException($"--framing needs cover or fit, got {UserText.Quote(value)}"),
    };

    /// <summary>The theme types there are; an empty value is said as such by the launch checks.</summary>
    private static string ParseType(string value) => value switch
    {
        "transition" or "status" or "" => value,
        _ => throw new FormatException($"--type needs transition or status, got {UserText.Quote(value)}"),
    };

    /// <summary>A slider takes a finite number; NaN or an infinity would show as such.</summary>
    private static float ParseSliderValue(string value) =>
        float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && float.IsFinite(v)
            ? v
            : throw new FormatException($"--set needs a number as the VALUE, got {UserText.Quote(value)}");

    /// <summary>A portrait 9:16 size in even pixels, from 360x640 to 2160x3840.</summary>
    private static (int, int) ParseSize(string value) =>
        Export.VideoSizeChoice.Parse(value)
            ?? throw new FormatException($"--size needs a 9:16 WIDTHxHEIGHT such as 720x1280 or 1080x1920, got {UserText.Quote(value)}");

    private static (string, double) SplitAt(string option, string value)
    {
        // The last "@" splits, so the text may hold others: "a@b@2" is "a@b" at 2 s. Nothing
        // before it is allowed and gives an empty name or text.
        var at = value.LastIndexOf('@');
        if (at < 0)
        {
            throw new FormatException($"{option} needs ...@SECONDS, got {UserText.Quote(value)}");
        }

        return (value[..at], ParseSeconds(option, value[(at + 1)..]));
    }

    private static (double, string) ParseScreenshot(string value)
    {
        // The first colon splits, so the file name may hold more: "2.5:a:b.png" saves a:b.png at
        // 2.5 s. Both sides must be non-empty.
        var colon = value.IndexOf(':', StringComparison.Ordinal);
        if (colon <= 0 || colon == value.Length - 1)
        {
            throw new FormatException($"--screenshot needs SECONDS:FILE, got {UserText.Quote(value)}");
        }

        return (ParseSeconds("--screenshot", value[..colon]), value[(colon + 1)..]);
    }

    private static (string, string, string) ParseMessage(string value)
    {
        var first = value.IndexOf(':', StringComparison.Ordinal);
        // Only the first two colons split, and the argument keeps the rest: "A:B:c:d" gives A, B
        // and "c:d". The object must not be empty, while the method and the argument may be.
        var second = first < 0 ? -1 : value.IndexOf(':', first + 1);
        if (first <= 0 || second < 0)
        {
            throw new FormatException($"--message needs OBJECT:METHOD:ARG, got {UserText.Quote(value)}");
        }

        return (value[..first], value[(first + 1)..second], value[(second + 1)..]);
    }
}
