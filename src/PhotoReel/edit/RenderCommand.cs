using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text.Json;
using PhotoReel.Launcher;

namespace PhotoReel.Edit;

/// <summary>
/// <c>photoreel render EDIT.json ... [--out PATH] [--jobs N] [--force]</c>: the video of each edit,
/// each made by its own process, at most N at once, each result one JSON line on standard output
/// as it ends (the edit, the video or the error, the seconds it took). A video already made from
/// the same edit and inputs by the same program is skipped. One edit ends with that render's own
/// exit code; a batch with 0 when every video is there, otherwise 3.
/// </summary>
public static class RenderCommand
{
    private const string Usage = "usage: photoreel render EDIT.json ... [--out PATH] [--jobs N] [--force]";

    // Quotes and other scripts in a path or a reason stay as they are, for a person reading the lines.
    private static readonly JsonSerializerOptions LineOptions = new() { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    public static int Run(IReadOnlyList<string> args, TextWriter stdout, TextWriter stderr)
    {
        ArgumentNullException.ThrowIfNull(args);
        ArgumentNullException.ThrowIfNull(stdout);
        ArgumentNullException.ThrowIfNull(stderr);
        if (Parse(args, out var edits, out var output, out var jobs, out var force) is { } problem)
        {
            stderr.WriteLine("photoreel render: " + problem);
            stderr.WriteLine(Usage);
            return ExitCodes.BadCommandLine;
        }

        if (Plan(edits, output) is not { } plan)
        {
            stderr.WriteLine($"photoreel render: two edits would make the same video; give them different names or --out folders");
            return ExitCodes.BadCommandLine;
        }

        var limit = jobs ?? ExportJobLimit.Default(plan.Select(p => LargestSize(p.Edit)).Max());
        var gate = new object();
        using var stop = new CancellationTokenSource();
        // Stopped, the batch stops its jobs (each removes what it made so far) and still says how each ended.
        using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => { c.Cancel = true; stop.Cancel(); });
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, c => { c.Cancel = true; stop.Cancel(); });
        using var slots = new SemaphoreSlim(limit);
        var results = plan.Select(p => RenderOne(p.Edit, p.Video, force, slots, stdout, stderr, gate, stop.Token)).ToArray();
        var codes = Task.WhenAll(results).GetAwaiter().GetResult();
        return codes.Length == 1 ? codes[0] : codes.All(c => c == ExitCodes.Normal) ? ExitCodes.Normal : ExitCodes.ExportNotHandedOn;
    }

    private static async Task<int> RenderOne(string edit, string video, bool force, SemaphoreSlim slots, TextWriter stdout, TextWriter stderr, object gate, CancellationToken stop)
    {
        await slots.WaitAsync(CancellationToken.None).ConfigureAwait(false);
        var watch = Stopwatch.StartNew();
        try
        {
            if (stop.IsCancellationRequested)
            {
                Say(stdout, gate, Line(edit, null, "the batch was stopped before this video", ExitCodes.ExportNotHandedOn, watch));
                return ExitCodes.ExportNotHandedOn;
            }

            var hash = RenderRecord.HashOf(edit);
            if (!force && hash is not null && RenderRecord.Matches(video, hash))
            {
                Say(stdout, gate, Line(edit, video, null, ExitCodes.Normal, watch, skipped: true));
                return ExitCodes.Normal;
            }

            var job = new RenderJob(edit, video);
            var (code, saved, problem) = await job.RunAsync(stderr, gate, stop).ConfigureAwait(false);
            if (code == ExitCodes.Normal && saved is not null)
            {
                if (hash is not null)
                {
                    RenderRecord.Write(saved, hash);
                }

                Say(stdout, gate, Line(edit, saved, null, code, watch));
                return code;
            }

            Say(stdout, gate, Line(edit, null, problem ?? $"the render ended with exit code {code} (see {job.LogFile})", code == ExitCodes.Normal ? ExitCodes.ExportNotHandedOn : code, watch));
            return code == ExitCodes.Normal ? ExitCodes.ExportNotHandedOn : code;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or System.ComponentModel.Win32Exception)
        {
            Say(stdout, gate, Line(edit, null, ex.Message, ExitCodes.Unexpected, watch));
            return ExitCodes.Unexpected;
        }
        finally
        {
            slots.Release();
        }
    }

    /// <summary>One job's result: the edit and either its video or its error, with the seconds it took.</summary>
    private static string Line(string edit, string? video, string? error, int exit, Stopwatch watch, bool skipped = false)
    {
        var seconds = Math.Round(watch.Elapsed.TotalSeconds, 2);
        return video is not null
            ? JsonSerializer.Serialize(new { edit, video, skipped, seconds }, LineOptions)
            : JsonSerializer.Serialize(new { edit, error, exit, seconds }, LineOptions);
    }

    private static void Say(TextWriter stdout, object gate, string line)
    {
        lock (gate)
        {
            stdout.WriteLine(line);
            stdout.Flush();
        }
    }

    /// <summary>Each edit with the path of its video: beside the edit, or in --out (a file for one edit, a folder for several); null if two would share one.</summary>
    private static List<(string Edit, string Video)>? Plan(List<string> edits, string? output)
    {
        var folder = output is not null && (edits.Count > 1 || output.EndsWith('/') || Directory.Exists(output)) ? output : null;
        var plan = edits.Select(e =>
        {
            var name = Path.GetFileNameWithoutExtension(e) + ".mp4";
            var video = folder is not null ? Path.Combine(folder, name) : output ?? Path.Combine(Path.GetDirectoryName(Path.GetFullPath(e))!, name);
            return (Edit: Path.GetFullPath(e), Video: Path.GetFullPath(video));
        }).ToList();
        return plan.Select(p => p.Video).Distinct(StringComparer.Ordinal).Count() == plan.Count ? plan : null;
    }

    /// <summary>The size the edit asks for, for the memory its export needs (the largest for an edit that cannot be read).</summary>
    private static (int Width, int Height) LargestSize(string edit)
    {
        var read = EditFile.Read(edit);
        return read.Edit is { } e && Export.VideoSizeChoice.Parse(e.Size) is { } size ? size : Export.VideoSizeChoice.FullHd;
    }

    private static string? Parse(IReadOnlyList<string> args, out List<string> edits, out string? output, out int? jobs, out bool force)
    {
        (edits, output, jobs, force) = (new List<string>(), null, null, false);
        for (var i = 0; i < args.Count; i++)
        {
            var a = args[i];
            switch (a)
            {
                case "--out" when i + 1 < args.Count:
                    output = args[++i];
                    break;
                case "--jobs" when i + 1 < args.Count:
                    if (!int.TryParse(args[++i], NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n < 1)
                    {
                        return $"--jobs needs a whole number of 1 or more, got \"{Platform.Scene.UserText.Echo(args[i])}\"";
                    }

                    jobs = n;
                    break;
                case "--force":
                    force = true;
                    break;
                case "--out" or "--jobs":
                    return a + " needs a value";
                default:
                    if (a.StartsWith("--", StringComparison.Ordinal))
                    {
                        return $"unknown option {Platform.Scene.UserText.Echo(a)}";
                    }

                    edits.Add(a);
                    break;
            }
        }

        return edits.Count == 0 ? "no edit given" : null;
    }
}
