/*
 * Feeds the launcher bad or unusual input and compares its exit code, its output and the files
 * left behind. Most cases are rows keyed by a phrase: a test turns the phrase into files,
 * arguments, environment and a command prefix, runs the program, then fills placeholders such as
 * {dir} in the expected line. Refused input ends with 2 before anything is made, an export whose
 * track fails ends with 3, and input that can be worked with ends with 0 and a warning. Tests
 * using AppProcess start a real process, while those calling AppLauncher.Run stay in this one and
 * pass their own writers.
 */
using PhotoReel.Launcher;
using PhotoReel.Tests.Audio;
using PhotoReel.Tests.Support;

namespace PhotoReel.Tests.Launcher;

/// <summary>
/// What the user hands over, checked by the launcher before the screen gets it: each case with
/// its exit code, its line on standard error and what it leaves on disk.
/// </summary>
[Collection("Screen")]
public sealed class LaunchChecksTests
{
    /// <summary>
    /// Quoted and ordered just as the launcher prints them. The expected lines are compared whole,
    /// so a theme added, renamed or moved has to change here too.
    /// </summary>
    private const string Themes = "\"Simple Fade\", \"Simple CutOff\", \"Abstract CutOff\", \"Line CutOff\", \"Dotted CutOff\", \"RightLeft CutOff\", \"UpDown CutOff\", \"Simple Dissolve\", \"Tiny Dissolve\", \"Water Dissolve\"";

    /// <summary>
    /// Waits for mkfifo to end, so the pipe exists before the program starts. Nobody opens its
    /// other end: a plain open for reading would block, which is why the launcher has to look at
    /// the kind of file first.
    /// </summary>
    private static string Fifo(TempFolder dir, string name)
    {
        using var mkfifo = System.Diagnostics.Process.Start("mkfifo", [dir.File(name)]);
        mkfifo.WaitForExit();
        return dir.File(name);
    }

    /// <summary>
    /// Writes the cut copy under a fixed name and leaves the good photo whole, so a test can use
    /// both. A second call in the same folder replaces the first copy.
    /// </summary>
    private static string Truncated(TempFolder dir, string good)
    {
        var bytes = File.ReadAllBytes(good);
        File.WriteAllBytes(dir.File("broken.jpg"), bytes[..(bytes.Length / 2)]); // the header whole, the picture cut
        return dir.File("broken.jpg");
    }

    /// <summary>
    /// Returns an empty array so that it can be spread into an argument list: it adds no argument,
    /// and the file is written when that element is evaluated.
    /// </summary>
    private static string[] Touch(string path)
    {
        File.WriteAllText(path, "a file where the videos' folder would be");
        return [];
    }

    /// <summary>
    /// A refused run may never have made the folder, so a missing one counts as no videos instead
    /// of throwing.
    /// </summary>
    private static string[] Videos(string root) =>
        Directory.Exists(Path.Combine(root, "Kestova", "Videos")) ? Directory.GetFiles(Path.Combine(root, "Kestova", "Videos")) : [];

    /// <summary>
    /// Each phrase picks the setup in the test below, and parts of it are matched there too, so
    /// rewording one can change what is run. Long values are cut but counted whole: the option
    /// shows 40 characters, two dashes and 38 x, of 100002; the storage root shows 200, \"/tmp/\"
    /// and 195 r, of 100005. In the --framing row the escape character is printed as '?' and counts
    /// as one of the 40 shown.
    /// </summary>
    public static TheoryData<string, string> Refusals => new()
    {
        { "a theme in the wrong case", "photoreel: unknown theme \"simple fade\" (did you mean \"Simple Fade\"?); the themes are " + Themes },
        { "a theme that is no theme", "photoreel: unknown theme \"Sepia\"; the themes are " + Themes },
        { "three good photos and a truncated one", "photoreel: 3 of the 4 photos can be opened; a video needs 4 to 10" },
        { "eleven photos", "photoreel: 11 of the 11 photos can be opened; a video needs 4 to 10" },
        { "an empty photo path", "photoreel: a photo path is empty" },
        { "an empty --music", "photoreel: --music needs a value, got an empty one" },
        { "an empty --storage-root", "photoreel: --storage-root needs a value, got an empty one" },
        { "/dev/zero as --launch", "photoreel: cannot read launch file /dev/zero: it is a character device, not a regular file" },
        { "a launch file cut off", "photoreel: cannot read launch file {dir}/l.json: not valid JSON at line 2, byte 27: Expected depth to be zero at the end of the JSON payload. There is an open JSON object or array that should be closed." },
        { "a launch file without photos, exported", "photoreel: the launch file {dir}/l.json gives no photo that can be opened: there is nothing to make a video of" },
        { "a launch file of missing photos, exported", "photoreel: the launch file {dir}/l.json gives no photo that can be opened: there is nothing to make a video of" },
        { "an unknown option 100 kB long", "photoreel: unknown option --" + new string('x', 38) + "... (100002 characters); see --help" },
        { "a FIFO as --log", "photoreel: --log \"{dir}/pipe.log\": it is a named pipe (FIFO), not a regular file" },
        { "photo 2 as --log", "photoreel: --log \"{dir}/photo2.jpg\": it is photo 2: the log would overwrite it" },
        { "a FIFO as --screenshot", "photoreel: --screenshot 0.2:{dir}/pipe.png: it is a named pipe (FIFO), not a regular file" },
        { "a --screenshot under a file", "photoreel: --screenshot 0.2:{dir}/notes.txt/shot.png: {dir}/notes.txt is a regular file, not a folder" },
        { "a FIFO as --storage-root", "photoreel: --storage-root \"{dir}/pipe\": it is a named pipe (FIFO), not a folder; the videos go to its Kestova/Videos" },
        { "a file as --storage-root", "photoreel: --storage-root \"{dir}/root\": it is a regular file, not a folder; the videos go to its Kestova/Videos" },
        { "a file in the way of the videos", "photoreel: --storage-root \"{dir}/root\": {dir}/root/Kestova is a regular file, not a folder; the videos go to its Kestova/Videos" },
        { "a --storage-root 100 kB long", "photoreel: --storage-root \"/tmp/" + new string('r', 195) + "... (100005 characters)\": the path is too long; the videos go to its Kestova/Videos" },
        { "HOME naming a missing folder", "photoreel: HOME is \"{dir}/gone\", which does not exist: the log, the videos and the demo go under the home folder; set HOME to yours, or give --log and --storage-root" },
        { "TMPDIR naming a missing folder", "photoreel: the temporary folder \"{dir}/gone\" (TMPDIR) does not exist: a track's download and the export's audio pipe go there; set TMPDIR to a folder that exists, or unset it" },
        { "the usual log's folder under a file", "photoreel: the log goes to {dir}/notes.txt/photoreel/photoreel.log, but {dir}/notes.txt is a regular file, not a folder; give --log to put it elsewhere" },
        { "4 GB of address space", "photoreel: the address space is limited to 3814 MB (ulimit -v 3906250), and drawing the frames needs about 16 GB: raise the limit (ulimit -v unlimited)" },
        { "48 open files allowed", "photoreel: only 48 files may be open at once (ulimit -n 48), and a run needs up to 256: raise the limit (ulimit -n 1024)" },
        { "an unknown --type", "photoreel: --type needs transition or status, got \"weird\"" },
        { "an empty --type", "photoreel: --type needs a value, got an empty one" },
        { "NaN for a slider", "photoreel: --set needs a number as the VALUE, got \"NaN\"" },
        { "an escape and 100 kB as --framing", "photoreel: --framing needs cover or fit, got \"?[31m" + new string('f', 35) + "... (100005 characters)\"" },
        { "an ftp:// --music", "photoreel: --music \"ftp://127.0.0.1/a.mp3\": ftp:// addresses cannot be loaded: give a file or an http:// or https:// address" },
    };

    /// <summary>
    /// Runs a real export that would succeed but for the one thing the row spoils, then looks for
    /// traces: exit code 2, empty standard output, the expected line, no video, and photos of
    /// unchanged size.
    /// </summary>
    [DisplayTheory]
    [MemberData(nameof(Refusals))]
    public void Refused_input_exits_2_with_one_line_and_makes_nothing(string input, string line)
    {
        using var dir = new TempFolder();
        // Eleven is one more than a video takes, for the row that hands over all of them; the
        // other rows that need photos use the first three or four.
        var photos = PhotoFiles.Make(dir, 11, 320, 240);
        // Taken before the run and compared after it: a log written over photo 2 would change that
        // photo's size.
        var sizes = photos.Select(p => new FileInfo(p).Length).ToArray();
        var root = dir.File("root");
        // The two --log rows put a pipe or a photo where the log would go. The other rows get an
        // ordinary file, so the log gives no second reason to refuse.
        var log = input.EndsWith("as --log", StringComparison.Ordinal) ? (input.StartsWith("photo", StringComparison.Ordinal) ? photos[1] : Fifo(dir, "pipe.log")) : dir.File("run.log");
        var args = new List<string> { "--fixed-clock", "--export", "--no-share", "--log", log };
        // Rows about the storage root pass their own value below. The rest get a root inside the
        // temporary folder, where Videos can look for a video that should not be there.
        if (!input.Contains("--storage-root", StringComparison.Ordinal) && !input.StartsWith("a file in the way", StringComparison.Ordinal))
        {
            args.AddRange(["--storage-root", root]);
        }

        // Emptying XDG_STATE_HOME sends the log back under HOME, so the missing home is what gets
        // noticed. In the last row that variable names a regular file, so no photoreel folder can
        // be made below it.
        var env = input switch
        {
            "HOME naming a missing folder" => new Dictionary<string, string> { ["HOME"] = dir.File("gone"), ["XDG_STATE_HOME"] = string.Empty },
            "TMPDIR naming a missing folder" => new Dictionary<string, string> { ["TMPDIR"] = dir.File("gone") },
            "the usual log's folder under a file" => new Dictionary<string, string> { ["XDG_STATE_HOME"] = dir.Write("notes.txt", "mine") },
            _ => [],
        };
        // prlimit sets the limit and then runs the command that follows it. The 4000000000 bytes
        // appear in the expected line as 3906250 kB for ulimit (divided by 1024) and as 3814 MB
        // (divided by 1024 twice, the fraction dropped).
        IReadOnlyList<string>? prefix = input switch
        {
            "48 open files allowed" => ["prlimit", "--nofile=48"],
            "4 GB of address space" => ["prlimit", "--as=4000000000"],
            _ => null,
        };
        // Only the matching arm is evaluated, so only its files are made. Elements run from left
        // to right, which the row with a file in the way needs: the root folder has to exist
        // before Touch writes into it. The cut launch file has 26 bytes on its second line, so the
        // expected byte 27 is the place just past its end. A phrase without an arm throws, so a
        // new row cannot pass by running a plain export.
        args.AddRange(input switch
        {
            "a theme in the wrong case" => ["--theme", "simple fade", .. photos[..4]],
            "a theme that is no theme" => ["--theme", "Sepia", .. photos[..4]],
            "three good photos and a truncated one" => [.. photos[..3], Truncated(dir, photos[3])],
            "eleven photos" => photos,
            "an empty photo path" => ["", .. photos[..4]],
            "an empty --music" => ["--music", "", .. photos[..4]],
            "an empty --storage-root" => ["--storage-root", "", .. photos[..4]],
            "/dev/zero as --launch" => ["--launch", "/dev/zero"],
            "a launch file cut off" => ["--launch", dir.Write("l.json", "{\n\"selectedImages\": [\"a.jpg\"")],
            "a launch file without photos, exported" => ["--launch", dir.Write("l.json", """{"transitionThemeName": "Simple Fade"}""")],
            "a launch file of missing photos, exported" => ["--launch", dir.Write("l.json", """{"selectedImages": ["a.jpg", "b.jpg", "c.jpg", "d.jpg"]}""")],
            "an unknown option 100 kB long" => ["--" + new string('x', 100_000)],
            "a FIFO as --screenshot" => ["--screenshot", "0.2:" + Fifo(dir, "pipe.png"), .. photos[..4]],
            "a --screenshot under a file" => ["--screenshot", "0.2:" + Path.Combine(dir.Write("notes.txt", "mine"), "shot.png"), .. photos[..4]],
            "a FIFO as --storage-root" => ["--storage-root", Fifo(dir, "pipe"), .. photos[..4]],
            "a file as --storage-root" => ["--storage-root", dir.Write("root", "a file where the folder should go"), .. photos[..4]],
            "a file in the way of the videos" => ["--storage-root", Directory.CreateDirectory(root).FullName, .. Touch(dir.File("root/Kestova")), .. photos[..4]],
            "a --storage-root 100 kB long" => ["--storage-root", "/tmp/" + new string('r', 100_000), .. photos[..4]],
            "a FIFO as --log" or "photo 2 as --log" or "HOME naming a missing folder" or "TMPDIR naming a missing folder" or "48 open files allowed"
                or "4 GB of address space" or "the usual log's folder under a file" => photos[..4],
            "an unknown --type" => ["--type", "weird", .. photos[..4]],
            "an empty --type" => ["--type", "", .. photos[..4]],
            "NaN for a slider" => ["--set", "beatSlider=NaN@1", .. photos[..4]],
            "an escape and 100 kB as --framing" => ["--framing", "\u001b[31m" + new string('f', 100_000), .. photos[..4]],
            "an ftp:// --music" => ["--music", "ftp://127.0.0.1/a.mp3", .. photos[..4]],
            _ => throw new ArgumentException(input),
        });
        // These two rows are about where the log goes when nobody says, so the option and its
        // value, two elements, are taken out again.
        if (input.StartsWith("HOME", StringComparison.Ordinal) || input.StartsWith("the usual log", StringComparison.Ordinal))
        {
            // Without --log the log goes to the state folder, under the home unless XDG_STATE_HOME says.
            args.RemoveRange(args.IndexOf("--log"), 2);
        }

        // The time limit bounds rows such as a pipe or /dev/zero, where a program that simply
        // started reading would not come to an end.
        var (code, stdout, stderr) = AppProcess.Run(args, env, timeoutSeconds: 60, prefix: prefix);

        Assert.Equal(2, code);
        Assert.Empty(stdout);
        var lines = stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Other lines may come before the refusal, such as the warning for a photo left out, so
        // the first line with the program's prefix is taken and compared whole, numbers included.
        Assert.Equal(line.Replace("{dir}", dir.Path, StringComparison.Ordinal), lines.First(l => l.StartsWith("photoreel: ", StringComparison.Ordinal)));
        // .NET prints each stack frame with \"   at \" in front, so this also catches an exception
        // that got out as a trace.
        Assert.DoesNotContain(lines, l => l.StartsWith("error: ", StringComparison.Ordinal) || l.Contains("   at ", StringComparison.Ordinal));
        Assert.Empty(Videos(root));
        Assert.Equal(sizes, photos.Select(p => new FileInfo(p).Length));
        // A name with .part would be a half-written file left behind. Only the top level of the
        // temporary folder is listed.
        Assert.All(Directory.GetFiles(dir.Path), f => Assert.DoesNotContain(".part", f, StringComparison.Ordinal));
        if (input.StartsWith("three good", StringComparison.Ordinal))
        {
            // The decoder's own reason follows the path.
            Assert.Contains($"warning: photo 4 left out: {dir.File("broken.jpg")}: The image data is incomplete (the file seems truncated).", lines);
        }
    }

    /// <summary>
    /// Exit code 0 goes with a saved video and 3 with none. In the row with a query string, the '?'
    /// of the address comes back as %3F, because a track message is split at '?' to find its mode.
    /// That row also counts on nothing listening on port 9. The \"Rendered\" line is only the start
    /// of the real one.
    /// </summary>
    public static TheoryData<string, int, string> Exports => new()
    {
        { "a truncated photo and a FIFO among four good ones", 0, "warning: photo 2 left out: {dir}/broken.jpg: The image data is incomplete (the file seems truncated)." },
        { "a track that is not there", 3, "warning: Audio load failed: File://{dir}/gone.mp3: file not found: {dir}/gone.mp3" },
        { "/dev/zero as the track", 3, "warning: Audio load failed: File:///dev/zero: it is a character device, not a regular file" },
        { "a FIFO as the track", 3, "warning: Audio load failed: File://{dir}/pipe.mp3: it is a named pipe (FIFO), not a regular file" },
        { "a web track whose query string would hide its mode", 3, "warning: Audio load failed: http://127.0.0.1:9/a.mp3%3Ftoken=x: connection refused" },
        { "a track message without a mode", 3, "warning: --message audio:GetAudioClip: \"{dir}/tone.wav\" names no mode: it ends in ?offline for a file or ?online for a web address: no track is loaded" },
        { "a track message in capitals", 3, "warning: --message audio:GetAudioClip: its mode \"OFFLINE\" is neither offline nor online (the mode is compared exactly): no track is loaded" },
        { "an empty track message", 3, "warning: --message audio:GetAudioClip: it is empty: no track is loaded" },
        { "a track message to a server that never answers", 3, "warning: Audio load failed: http://127.0.0.1:{port}/a.mp3: server stalled (no data for 10 s)" },
        { "a file:// address as --music", 0, "Rendered 17.0 s of video" },
        { "standard output on a full disk", 0, "warning: the video is saved as {video}, but standard output could not take that line: No space left on device" },
    };

    /// <summary>
    /// A bad photo is left out and the export goes on as long as enough remain, but a track that
    /// was asked for and fails stops it: no video is made without the music the user chose.
    /// </summary>
    [DisplayTheory]
    [MemberData(nameof(Exports))]
    public void Exports_make_a_video_of_the_good_photos_or_none_when_the_given_track_fails(string input, int exit, string line)
    {
        using var dir = new TempFolder();
        // Made for each row because {port} is filled in for each, though one row alone sends its
        // track there. It has to stay up until the program has given up waiting for data.
        using var silent = new LoopbackRudeServer(reset: false);
        var photos = PhotoFiles.Make(dir, 4, 320, 240);
        var root = dir.File("root");
        var tone = Tracks.Tone(dir, "tone.wav", 2);
        var args = new List<string> { "--fixed-clock", "--export", "--no-share", "--size", AppProcess.SmallSize, "--storage-root", root, "--log", dir.File("run.log") };
        // The first row hands over six paths, with the cut photo second and the pipe fourth. That
        // leaves four good ones, the fewest a video takes, and the warnings number photos by their
        // place in the arguments: 2 and 4.
        args.AddRange(input switch
        {
            "a truncated photo and a FIFO among four good ones" => [photos[0], Truncated(dir, photos[0]), photos[1], Fifo(dir, "pipe.jpg"), photos[2], photos[3]],
            "a track that is not there" => ["--music", dir.File("gone.mp3"), .. photos],
            "/dev/zero as the track" => ["--music", "/dev/zero", .. photos],
            "a FIFO as the track" => ["--music", Fifo(dir, "pipe.mp3"), .. photos],
            "a web track whose query string would hide its mode" => ["--music", "http://127.0.0.1:9/a.mp3?token=x", .. photos],
            "a track message without a mode" => ["--message", "audio:GetAudioClip:" + tone, .. photos],
            "a track message in capitals" => ["--message", "audio:GetAudioClip:" + tone + "?OFFLINE", .. photos],
            "an empty track message" => ["--message", "audio:GetAudioClip:", .. photos],
            "a track message to a server that never answers" => ["--message", "audio:GetAudioClip:" + silent.Url("a.mp3") + "?online", .. photos],
            "a file:// address as --music" => ["--music", new Uri(tone).AbsoluteUri, .. photos],
            "standard output on a full disk" => photos,
            _ => throw new ArgumentException(input),
        });

        // The last \"sh\" becomes $0, so the program and its arguments are what \"$@\" holds. exec
        // puts the program in the shell's place, so the exit code is its own, and each write to
        // /dev/full fails with \"No space left on device\".
        IReadOnlyList<string>? prefix = input == "standard output on a full disk" ? ["sh", "-c", "exec \"$@\" > /dev/full", "sh"] : null;
        var (code, stdout, stderr) = AppProcess.Run(args, prefix: prefix);

        Assert.True(code == exit, stderr);
        var lines = stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        var videos = Videos(root);
        // The video's name is known only after the run, so {video} is filled in here. Without a
        // video the replacement is null, which simply removes the placeholder.
        var expected = line.Replace("{dir}", dir.Path, StringComparison.Ordinal).Replace("{port}", silent.Port.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal)
            .Replace("{video}", videos.FirstOrDefault(), StringComparison.Ordinal);
        // The whole line has to match, except for \"Rendered\", where only the start is compared.
        Assert.Contains(lines, l => l == expected || (expected.StartsWith("Rendered ", StringComparison.Ordinal) && l.StartsWith(expected, StringComparison.Ordinal)));
        if (exit == 0)
        {
            if (input.StartsWith("a truncated photo", StringComparison.Ordinal))
            {
                Assert.Contains($"warning: photo 4 left out: {dir.File("pipe.jpg")}: It is a named pipe (FIFO), not a regular file.", lines);
            }
            else
            {
                // In the full disk row the expected line is itself a warning, so it is excepted;
                // any other warning in a successful run fails the test.
                Assert.DoesNotContain(lines, l => l.StartsWith("warning: ", StringComparison.Ordinal) && l != expected);
            }

            // With a prefix, standard output went to /dev/full and nothing reaches the test,
            // although the video is saved all the same.
            Assert.Equal(prefix is null ? "Video saved: " + Assert.Single(videos) : string.Empty, stdout.Trim());
            Assert.InRange(Probe.Of(Assert.Single(videos)).Duration, 16.9, 17.1); // the four good photos: 15 s and the splash
        }
        else
        {
            // Comparing the whole list allows exactly one error line; the reason stands in the
            // warning found above.
            Assert.Equal(["error: the program ended before a video was handed on"], lines.Where(l => l.StartsWith("error: ", StringComparison.Ordinal)));
            Assert.Empty(stdout);
            Assert.Empty(videos);
        }
    }

    /// <summary>
    /// Two folders are missing, new and new/deeper, and the warning names the upper one, where the
    /// made folders begin. Neither row exports, so the run just ends by itself with code 0.
    /// </summary>
    [DisplayTheory]
    [InlineData("--screenshot", "warning: --screenshot: the folder {dir}/new did not exist and was made for shot.png")]
    [InlineData("--log", "warning: --log: the folder {dir}/new did not exist and was made")]
    public void A_folder_made_for_a_screenshot_or_the_log_is_said(string option, string line)
    {
        using var dir = new TempFolder();
        var made = dir.File(option == "--log" ? "new/deeper/run.log" : "new/deeper/shot.png");
        // Half a second leaves room for the screenshot due at 0.2 s.
        var args = new List<string> { "--fixed-clock", "--quit-after", "0.5", "--log", option == "--log" ? made : dir.File("run.log") };
        if (option == "--screenshot")
        {
            args.AddRange(["--size", "360x640", "--screenshot", "0.2:" + made]);
        }

        var (code, _, stderr) = AppProcess.Run([.. args, .. PhotoFiles.Make(dir, 4, 320, 240)], timeoutSeconds: 60);

        Assert.Equal(0, code);
        Assert.Contains(line.Replace("{dir}", dir.Path, StringComparison.Ordinal), stderr.Split('\n'));
        // The warning alone is not enough: the log or the picture has to be in the new folder.
        Assert.True(File.Exists(made));
    }

    public static TheoryData<string, string> LaunchFiles => new()
    {
        { """{"transitionThemeName": "Simple Fade"}""", "warning: launch file: no photos listed (\"selectedImages\"): the picture says so" },
        { """{"selectedImages": 7, "transitionThemeName": "Simple Fade"}""", "warning: launch file: \"selectedImages\" is not an array of strings; read as missing" },
        { """{"selectedImages": ["a\u0000b.jpg", "{photo}", "{photo}", "{photo}"], "transitionThemeName": "Simple Fade"}""", "warning: photo 1 cannot be opened: a?b.jpg: The path contains a NUL character." },
        { """{"selectedImages": ["{photo}", "{photo}", "{photo}", "{photo}"], "transitionThemeName": "simple fade"}""", "warning: launch file: unknown theme \"simple fade\" (did you mean \"Simple Fade\"?); the video shows \"Simple Fade\"; the themes are " + Themes },
        { """{"selectedImages": ["\ud800.jpg", "{photo}", "{photo}", "{photo}"], "transitionThemeName": "Simple Fade"}""", "warning: launch file: photo 1's path holds half of a character (a lone \\u escape): read as written, \"\\ud800.jpg\"" },
    };

    /// <summary>
    /// Nothing is exported here, so faults in the file are only warned about. The first row's JSON
    /// is refused with exit code 2 in Refusals, where --export is given.
    /// </summary>
    [Theory]
    [MemberData(nameof(LaunchFiles))]
    public void A_launch_file_reaches_the_screen_as_it_is_with_warnings_and_no_exception(string json, string line)
    {
        using var dir = new TempFolder();
        var photo = PhotoFiles.Make(dir, 1)[0];
        var file = dir.Write("l.json", json.Replace("{photo}", photo, StringComparison.Ordinal));
        using var stdout = new StringWriter();
        using var stderr = new StringWriter();

        var code = AppLauncher.Run(["--fixed-clock", "--quit-after", "1", "--launch", file, "--log", dir.File("run.log")], stdout, stderr);

        Assert.Equal(0, code);
        var lines = stderr.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Contains(line, lines);
        Assert.DoesNotContain(lines, l => l.Contains("unknown key", StringComparison.Ordinal)); // nothing to say about a key left out
        Assert.DoesNotContain(lines, l => l.StartsWith("error: ", StringComparison.Ordinal));
        var log = File.ReadAllText(dir.File("run.log"));
        Assert.DoesNotContain("Exception", log, StringComparison.Ordinal);
        // The rows without {photo} reach the screen with no list, so the count is 0 and the length
        // is undecided. The others list four paths, and one that cannot be opened still counts, so
        // four photos give a decided length.
        Assert.Equal(!json.Contains("{photo}", StringComparison.Ordinal), log.Contains("Image Size not Decided.", StringComparison.Ordinal));
        Assert.Equal(json.Contains("{photo}", StringComparison.Ordinal), log.Contains("tttt", StringComparison.Ordinal)); // no photo list: no launch line
    }

    /// <summary>Luma of the empty background in the video (black, in the video's 16..235 range).</summary>
    private const double EmptyBackgroundLuma = 16;

    /// <summary>
    /// The last number is the length in seconds with the 2 s splash: 3 or 12 photos are outside 4
    /// to 10 and get 20 + 2, the four photos of the theme rows get 15 + 2.
    /// </summary>
    public static TheoryData<string, string, double> LaunchFileVideos => new()
    {
        { "3 photos", "warning: launch file: 3 photos listed; a video needs 4 to 10: the last photo stays on screen to the end", 22 },
        { "12 photos", "warning: launch file: 12 photos listed; a video takes 4 to 10: it lasts 20 s and shows the first photos it has time for; photos 11 to 12 are left out", 22 },
        { "an empty theme name", "warning: launch file: the theme name is empty; the video shows \"Simple Fade\"", 17 },
        { "no theme name", "warning: launch file: no theme name (\"transitionThemeName\"); the video shows \"Simple Fade\"", 17 },
    };

    /// <summary>
    /// A launch file outside what a video takes is said in one line, and the video never shows the
    /// empty background: the last of too few photos stays, and of too many the first ones play in turn for as long as the video lasts.
    /// </summary>
    [DisplayTheory]
    [MemberData(nameof(LaunchFileVideos))]
    public void A_launch_file_outside_the_rules_is_said_and_every_frame_of_its_video_shows_a_photo(string input, string line, double seconds)
    {
        using var dir = new TempFolder();
        // The two theme rows use four photos, so nothing but the theme is out of the ordinary in
        // them.
        var count = input switch { "3 photos" => 3, "12 photos" => 12, _ => 4 };
        var photos = string.Join(", ", PhotoFiles.Make(dir, count, 320, 240).Select(p => $"\"{p}\""));
        // The key, its value and the comma form one piece, so leaving it out still gives valid
        // JSON.
        var theme = input switch { "an empty theme name" => "\"transitionThemeName\": \"\", ", "no theme name" => string.Empty, _ => "\"transitionThemeName\": \"Line CutOff\", " };
        var file = dir.Write("l.json", "{" + theme + "\"selectedImages\": [" + photos + "]}");
        var root = dir.File("root");
        // The variable asks for no decorations, since the frames are compared below with the plain
        // shades of the photos.
        var (code, stdout, stderr) = AppProcess.Run(
            ["--fixed-clock", "--export", "--no-share", "--size", "360x640", "--storage-root", root, "--log", dir.File("run.log"), "--launch", file],
            new Dictionary<string, string> { ["PHOTOREEL_NO_DECORATIONS"] = "1" },
            timeoutSeconds: 240);

        Assert.True(code == 0, stderr);
        Assert.Contains(line, stderr.Split('\n'));
        var video = Assert.Single(Videos(root));
        Assert.Equal("Video saved: " + video, stdout.Trim());
        Assert.InRange(Probe.Of(video).Duration, seconds - 0.1, seconds + 0.1);
        const int fps = 10;
        var frames = FrameColours(video, fps);
        // The splash fills the last 2 s and shows no photo, so those frames are left out: 22 s at
        // 10 frames a second gives 200 frames to look at, 17 s gives 150.
        var beforeSplash = (int)((seconds - 2) * fps);
        for (var f = 0; f < beforeSplash; f++)
        {
            // The limit is 46, which is 30 above the background's 16. The message gives the time
            // of the first frame that falls below it.
            Assert.True(frames[f].Luma > EmptyBackgroundLuma + 30, $"frame at {(double)f / fps:0.0} s has luma {frames[f].Luma:0.0}: the empty background");
        }

        // Each photo alone on screen in turn (a window every 4 s, the video starting 1 s into the slideshow), as many as the video has time for.
        for (var photo = 1; photo <= count; photo++)
        {
            // Photo 1 is sampled at 1.0 s, then photo 2 at 4.8, photo 3 at 8.8, photo 4 at 12.8
            // and photo 5 at 16.8. Photo 6 would be due at 20.8, past the 20 s before the splash,
            // so with 12 photos the loop stops after five.
            var at = photo == 1 ? 1.0 : (4 * photo) - 3.2;
            if (at >= seconds - 2)
            {
                break;
            }

            // Shade gives the colour by photo number, as a fraction that 255 scales to a byte. The
            // red at that moment therefore tells which photo is up, and a difference below 9
            // leaves room for what video coding changes.
            var (red, expected) = (frames[(int)(at * fps)].Red, PhotoFiles.Shade(photo).R * 255);
            Assert.True(Math.Abs(red - expected) < 9, $"at {at} s photo {photo} (red {expected:0}) is expected, red is {red:0}");
        }
    }

    /// <summary>The mean luma and red of the middle of every frame, at <paramref name="fps"/> frames a second.</summary>
    private static (double Luma, double Red)[] FrameColours(string video, int fps)
    {
        // ffmpeg picks the frames, keeps the middle half of the width and height, so the edges do
        // not count, shrinks that to 16x16 and writes bare RGB bytes to standard output with no
        // header.
        var (code, output, err) = Tool.Run("ffmpeg", "-v", "error", "-i", video, "-vf", $"fps={fps},crop=iw/2:ih/2,scale=16:16,format=rgb24", "-f", "rawvideo", "-");
        Assert.True(code == 0, err);
        const int size = 16 * 16 * 3;
        // A frame is 16 * 16 * 3 = 768 bytes, so the position alone finds it: frame 2 starts at
        // byte 1536. The division drops an incomplete frame at the end.
        return Enumerable.Range(0, output.Length / size).Select(f =>
        {
            var pixels = output.AsSpan(f * size, size);
            double r = 0, luma = 0;
            for (var i = 0; i < size; i += 3)
            {
                r += pixels[i];
                // The usual BT.601 weights for red, green and blue; they add up to 1, so luma
                // stays within 0 to 255.
                luma += (0.299 * pixels[i]) + (0.587 * pixels[i + 1]) + (0.114 * pixels[i + 2]);
            }

            // 256 is the number of pixels in 16x16, not the range of a byte.
            return (luma / 256, r / 256);
        }).ToArray();
    }

    /// <summary>
    /// Sends one message that is refused and one that is accepted in the same run: a refusal costs
    /// only that message, and the program carries on to exit code 0.
    /// </summary>
    [Fact]
    public void Only_the_two_host_messages_are_accepted_from_outside()
    {
        using var dir = new TempFolder();
        using var stdout = new StringWriter();
        using var stderr = new StringWriter();
        var args = new[] { "--fixed-clock", "--quit-after", "1", "--log", dir.File("run.log"), "--message", "data:OpenShareActivity:/etc/shadow", "--message", "images:GetSelectedImgPath:" + dir.File("x.jpg") };

        var code = AppLauncher.Run([.. args, .. PhotoFiles.Make(dir, 4)], stdout, stderr);

        Assert.Equal(0, code);
        Assert.Empty(stdout.ToString());
        // Each line that mentions --message is collected, so this also shows that the accepted
        // message brings no warning.
        Assert.Equal(
            ["warning: --message data:OpenShareActivity refused: a host sends only audio:GetAudioClip and images:GetSelectedImgPath"],
            stderr.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Where(l => l.Contains("--message", StringComparison.Ordinal)));
        // The log line with the path shows that the second message was really delivered, not just
        // left without a complaint.
        Assert.Contains("LOLO" + dir.File("x.jpg"), File.ReadAllText(dir.File("run.log")), StringComparison.Ordinal);
    }
}
