/*
 * Runs the launcher inside the test process with string writers for its output and checks exit
 * codes, the log file and the messages. Run adds a log path in the temp folder and returns the
 * code, the log text and standard error together; LaunchFile writes a launch file with a chosen
 * number of photos. Runs that open the screen use the fixed clock and --quit-after, so they end by
 * themselves. A command line that cannot be used ends with 2.
 */
using PhotoReel.Launcher;
using PhotoReel.Tests.Support;

namespace PhotoReel.Tests.Launcher;

[Collection("Screen")]
public sealed class LauncherTests
{
    /// <summary>
    /// The --log pair goes after the caller's arguments, so a lone --launch is followed by --log
    /// and not by the end of the line. A run refused before the log is opened gives an empty log
    /// text.
    /// </summary>
    private static (int Code, string Log, string Err) Run(TempFolder dir, params string[] args)
    {
        var log = dir.File("out.log");
        using var stdout = new StringWriter();
        using var stderr = new StringWriter();
        var code = AppLauncher.Run(args.Concat(new[] { "--log", log }).ToArray(), stdout, stderr);
        return (code, File.Exists(log) ? File.ReadAllText(log) : string.Empty, stderr.ToString());
    }

    /// <summary>
    /// The photos p1.jpg, p2.jpg and so on are never created; only their number matters to these
    /// tests. In this string single braces are JSON and double ones insert values.
    /// </summary>
    private static string LaunchFile(TempFolder dir, int photos) =>
        dir.Write("l.json", $$"""
            {"selectedImages": [{{string.Join(",", Enumerable.Range(1, photos).Select(i => $"\"p{i}.jpg\""))}}],
             "transitionThemeName": "Simple Fade", "themeType": "transition", "height": 1920, "width": 1080}
            """);

    [Fact]
    public void Headless_fixed_clock_run_writes_the_launch_line()
    {
        using var dir = new TempFolder();
        var (code, log, _) = Run(dir, "--fixed-clock", "--quit-after", "1", "--launch", LaunchFile(dir, 5));
        Assert.Equal(0, code);
        // 5 photos, height 1920 and width 1080, written without separators.
        Assert.Contains("ttttSimple Fade\n519201080\n", log, StringComparison.Ordinal); // after the warnings about the missing photos
        Assert.DoesNotContain("Image Size not Decided.", log, StringComparison.Ordinal);
    }

    [Fact]
    public void Three_photos_give_one_undecided_line()
    {
        using var dir = new TempFolder();
        var (code, log, _) = Run(dir, "--fixed-clock", "--quit-after", "1", "--launch", LaunchFile(dir, 3));
        Assert.Equal(0, code);
        // Three is below the four photos a video needs; the whole line is compared, and a second
        // copy would fail.
        Assert.Single(log.Split('\n'), l => l == "Image Size not Decided.");
    }

    [Fact]
    public void Launch_file_keys_with_wrong_types_read_as_defaults_with_a_warning()
    {
        using var dir = new TempFolder();
        // Two keys have the wrong type: a string where a list belongs and a word where a number
        // belongs. Neither stops the run.
        var file = dir.Write("l.json", """{"selectedImages": "a.jpg", "height": "tall", "width": 2}""");
        var (code, log, err) = Run(dir, "--fixed-clock", "--quit-after", "0.5", "--launch", file);
        Assert.Equal(0, code);
        Assert.Contains("\"height\" is not a whole number", err, StringComparison.Ordinal);
        Assert.Contains("Image Size not Decided.", log, StringComparison.Ordinal); // no photo list
    }

    [Theory]
    [InlineData("--bogus")]
    [InlineData("--quit-after", "soon")]
    [InlineData("--press", "save")]
    [InlineData("--launch")]
    [InlineData("--them", "x")]
    [InlineData("--size", "1080x1080")]
    [InlineData("--size", "1081x1922")]
    [InlineData("--size", "large")]
    public void Bad_command_lines_exit_2_with_one_clear_line(params string[] args)
    {
        using var dir = new TempFolder();
        var (code, _, err) = Run(dir, args);
        Assert.Equal(2, code);
        Assert.StartsWith("photoreel: ", err, StringComparison.Ordinal);
        // Nothing else may be printed, so no warning or help text comes with the message.
        Assert.Single(err.Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    public void Help_lists_every_option_theme_and_effect_and_exits_0(string flag)
    {
        using var stdout = new StringWriter();
        using var stderr = new StringWriter();
        Assert.Equal(0, AppLauncher.Run(new[] { flag }, stdout, stderr));
        var help = stdout.ToString();
        foreach (var (option, _, _) in LaunchHelp.Options)
        {
            // The space after the option keeps a longer option that begins the same way from
            // matching, and Single also catches an option listed twice.
            Assert.Single(help.Split('\n'), l => l.StartsWith("  " + option + " ", StringComparison.Ordinal));
        }

        // Themes and effects are read from their own tables, so a new entry that is missing from
        // the help fails here.
        Assert.All(PhotoReel.Themes.ThemeTable.All, t => Assert.Contains("\"" + t.Name + "\"", help, StringComparison.Ordinal));
        Assert.All(Platform.Effects.ImageEffectCatalog.All, k => Assert.Contains(k.Id, help, StringComparison.Ordinal));
    }

    /// <summary>
    /// Shortened names and swapped letters lead to a suggestion; a name close to none gets only the
    /// pointer to --help.
    /// </summary>
    [Theory]
    [InlineData("--them", "photoreel: unknown option --them; did you mean --theme?")]
    [InlineData("--fixed", "photoreel: unknown option --fixed; did you mean --fixed-clock?")]
    [InlineData("--srceenshot", "photoreel: unknown option --srceenshot; did you mean --screenshot?")]
    [InlineData("--zzz", "photoreel: unknown option --zzz; see --help")]
    public void An_unknown_option_names_the_nearest_one(string typed, string line)
    {
        using var dir = new TempFolder();
        var (code, _, err) = Run(dir, typed);
        Assert.Equal(2, code);
        Assert.Equal(line, err.Split('\n')[0]);
    }

    [Fact]
    public void An_absurdly_long_option_is_cut_in_the_message()
    {
        using var dir = new TempFolder();
        var (code, _, err) = Run(dir, "--" + new string('x', 100_000));
        Assert.Equal(2, code);
        // The failure text is cut to 200 characters too, so a broken launcher does not flood the
        // test report.
        Assert.True(err.Split('\n')[0].Length < 120, err[..Math.Min(200, err.Length)]);
        // The full length is still told: two dashes and 100,000 letters make 100002.
        Assert.Contains("(100002 characters)", err, StringComparison.Ordinal);
    }

    /// <summary>
    /// Null content means the file is never written, which gives the missing case. The others exist
    /// but hold an array instead of an object, or JSON that breaks off.
    /// </summary>
    [Theory]
    [InlineData("missing.json", null)]
    [InlineData("array.json", "[1, 2]")]
    [InlineData("broken.json", "{\"selectedImages\": [")]
    public void Unusable_launch_files_exit_2(string name, string? content)
    {
        using var dir = new TempFolder();
        var path = content is null ? dir.File(name) : dir.Write(name, content);
        var (code, _, err) = Run(dir, "--fixed-clock", "--quit-after", "1", "--launch", path);
        Assert.Equal(2, code);
        // The message has to name the file, so the user can tell which one was refused.
        Assert.Contains(path, err, StringComparison.Ordinal);
    }
}
