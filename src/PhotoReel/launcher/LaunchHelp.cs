/*
 * Keeps the launcher's options in one table and makes two things from it: the help text and a
 * guess at what a mistyped option was meant to be. The help text pads the table into two columns
 * and adds the theme and effect names from their own catalogues, so those lists follow the
 * catalogues. The guess first takes the typed text as a shortened name, then falls back on the
 * closest spelling. LaunchOptionsParser asks for that guess when it meets an option it has no case
 * for.
 */
using System.Text;
using PhotoReel.Platform.Effects;

namespace PhotoReel.Launcher;

/// <summary>The launcher's options, one line each: the help text and the nearest option to a mistyped one.</summary>
public static class LaunchHelp
{
    /// <summary>
    /// The parser has its own switch and does not read this table, so a new option goes in both:
    /// with only a case there it would parse, but be neither shown in the help nor suggested. An
    /// empty Value marks an option that takes none. Rows print in this order.
    /// </summary>
    public static readonly (string Option, string Value, string Meaning)[] Options =
    {
        ("--theme", "NAME", "the transition theme (default \"Simple Fade\"; the themes are listed below)"),
        ("--type", "TYPE", "\"transition\" (default) or \"status\": one photo without a slideshow"),
        ("--music", "LOCATION", "the track: a file or an http(s) address (mp3, m4a, ogg, opus, flac, wav)"),
        ("--export", string.Empty, "press Save video once the photos and the track have loaded"),
        ("--fixed-clock", string.Empty, "exactly 1/60 s per frame, as fast as frames can be made, no visible window, silent"),
        ("--storage-root", "DIR", "where the videos go: DIR/Kestova/Videos (default: your home)"),
        ("--no-share", string.Empty, "after the export only print the path, open nothing"),
        ("--music-start", "auto|SECONDS|spec", "where the video's music starts in the track: auto (default) its strongest part, on a downbeat; SECONDS (0 = its very start); spec: from its beginning, recorded from 1 s"),
        ("--beat-sync", "[on|off]", "cut each transition on the track's nearest strong beat, within 0.5 s (default: on when the music has a clear beat)"),
        ("--framing", "cover|fit", "cover (default): each photo fills the frame and moves gently; fit: the whole photo over a blur"),
        ("--quit-after", "SECONDS", "quit after that much time on the screen"),
        ("--screenshot", "SECONDS:FILE", "save the frame (720x1280, or the --size) as a PNG at that time (repeatable)"),
        ("--size", "WxH", "the video's size, 9:16: 720x1280 (default) or 1080x1920 (Full HD, drawn at that size)"),
        ("--edit", "FILE", "open an edit file (photos, theme, track, effect, text, sliders, ...); with --export make its video"),
        ("--out", "PATH", "the video's path (replaced once the new video is complete) instead of the storage folder"),
        ("--restore", string.Empty, "take back the last edit kept for these photos (~/.local/state/photoreel/edits)"),
        ("--no-restore", string.Empty, "neither take back nor offer the last edit of these photos"),
        ("--log", "FILE", "the program's log (default ~/.local/state/photoreel/photoreel.log)"),
        ("--launch", "FILE", "the launch data as JSON: selectedImages, transitionThemeName, themeType, height, width"),
        ("--height", "N", "the host's screen height, only written to the log"),
        ("--width", "N", "the host's screen width, only written to the log"),
        ("--message", "OBJECT:METHOD:ARG", "a host message once the screen is up (repeatable)"),
        ("--press", "NAME@SECONDS", "press a control at that time: music, textButton, save, ok, cancel, back, keep, discard (the answers to a question before work is thrown away), size720p, sizeFullHd (the video size on the rendering screen), none, an effect"),
        ("--keys", "TEXT@SECONDS", "type into the focused text field at that time"),
        ("--set", "NAME=VALUE@SECONDS", "move a slider: beatSlider 0..10, particleSlider 0..3"),
        ("--help", string.Empty, "this text (also -h)"),
    };

    /// <summary>Every theme name in quotes, in the theme table's order: for the help and for a mistyped theme.</summary>
    public static string ThemeList { get; } = string.Join(", ", Themes.ThemeTable.All.Select(t => "\"" + t.Name + "\""));

    public static string Text()
    {
        var b = new StringBuilder();
        b.AppendLine("usage: photoreel [OPTION ...] [PHOTO ...]    4 to 10 photos, photo 1 first; without any, the demo");
        b.AppendLine("       photoreel render EDIT.json ... [--out PATH] [--jobs N] [--force]    the videos of edit files, one JSON line each");
        b.AppendLine();
        // The widest left column sets the width for all rows, plus two spaces of gap. Now that is
        // "--music-start auto|SECONDS|spec", 31 characters, so the column is 33 wide and a longer
        // option moves every meaning to the right.
        var width = Options.Max(o => Left(o).Length) + 2;
        foreach (var o in Options)
        {
            b.Append("  ").Append(Left(o).PadRight(width)).AppendLine(o.Meaning);
        }

        b.AppendLine();
        b.AppendLine("themes: " + ThemeList);
        b.AppendLine("effects (control names): " + string.Join(", ", ImageEffectCatalog.All.Select(k => k.Id)) + "; none removes it");
        // Append, not AppendLine: the text ends without a line break, which is left to whoever
        // prints it.
        b.Append("exit codes: 0 normal end, 1 unexpected failure, 2 bad command line, 3 --export ended without a video, 4 no display, 128+N signal N (129 SIGHUP, 130 SIGINT, 143 SIGTERM, 138 SIGUSR1) without --export");
        return b.ToString();
    }

    /// <summary>The option the user most likely meant, or null when none is close.</summary>
    public static string? Nearest(string typed)
    {
        ArgumentNullException.ThrowIfNull(typed);
        var names = Options.Select(o => o.Option).ToArray();
        // More than three characters means the two dashes and at least two letters, so "--" or
        // "--m" matches nothing here. A shortened name counts only when one option starts with it:
        // "--fr" gives --framing, but "--mu" fits both --music and --music-start and goes on to
        // the distance below.
        var prefixed = names.Where(n => typed.Length > 3 && n.StartsWith(typed, StringComparison.Ordinal)).ToArray();
        if (prefixed.Length == 1)
        {
            return prefixed[0];
        }

        // On equal distances MinBy keeps the first, so the table's order breaks ties.
        var best = names.Select(n => (Name: n, Distance: EditDistance.Between(typed, n))).MinBy(x => x.Distance);
        // The allowed distance grows with the length of the option found, dashes included, and
        // stops at 3: --log (5) allows 1, --theme (7) allows 2, --framing (9) and longer allow 3.
        // Anything farther gives null, and the parser then points to --help instead.
        return best.Distance <= Math.Max(1, Math.Min(3, best.Name.Length / 3)) ? best.Name : null;
    }

    /// <summary>
    /// Both the width and the rows come from this one form, so they agree; an option without a
    /// value gets no trailing space.
    /// </summary>
    private static string Left((string Option, string Value, string Meaning) o) => o.Value.Length == 0 ? o.Option : o.Option + " " + o.Value;
}
