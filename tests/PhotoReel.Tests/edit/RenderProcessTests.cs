/*
 * Runs the program as a child process and checks that a saved edit file can stand in for the
 * window. The first test saves a video from a scripted window, then feeds the edit that run left
 * behind to the `render` command and compares both videos by the hashes of their decoded frames
 * and sound. The second test drives a batch through success, failure, skipping and remaking, so
 * its three runs depend on one another's output folder and must stay in order.
 */
using System.Text.Json;
using PhotoReel.Edit;
using PhotoReel.Tests.Export;
using PhotoReel.Tests.Support;

namespace PhotoReel.Tests.Edit;

/// <summary>Edits made into videos without the window: one, as the window would make it, and many at once.</summary>
[LongRunning]
public sealed class RenderProcessTests
{
    /// <summary>
    /// Decodes the video stream and returns one framemd5 line per frame, with the '#' header lines
    /// dropped. A line holds the frame's timing as well as its hash, so two equal arrays mean the
    /// same pictures at the same times, whatever the container's bytes are.
    /// </summary>
    private static string[] DecodedFrames(string video) =>
        Tool.Run("ffmpeg", "-loglevel", "error", "-i", video, "-map", "0:v", "-f", "framemd5", "-") is { Code: 0 } r
            ? System.Text.Encoding.ASCII.GetString(r.Output).Split('\n').Where(l => l.Length > 0 && l[0] != '#').ToArray()
            : throw new InvalidOperationException("ffmpeg could not decode " + video);

    /// <summary>
    /// Gives a single hash over the whole decoded audio stream, so a difference shows that the
    /// sound differs but not where.
    /// </summary>
    private static string DecodedAudio(string video) =>
        System.Text.Encoding.ASCII.GetString(Tool.Run("ffmpeg", "-loglevel", "error", "-i", video, "-map", "0:a", "-f", "md5", "-").Output).Trim();

    /// <summary>
    /// Reads standard output as one JSON object per line. Clone detaches the element from its
    /// JsonDocument, so the list does not depend on the document's lifetime.
    /// </summary>
    private static List<JsonElement> Lines(string stdout) =>
        stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToList();

    [DisplayFact]
    public void The_edit_the_window_kept_renders_to_the_frames_and_sound_its_Save_video_made()
    {
        using var dir = new TempFolder();
        var photos = PhotoFiles.Make(dir, 4, 800, 600);
        var (drums, _) = TempoDrumTrack.Make(120, 30);
        var track = dir.File("drums.wav");
        TempoDrumTrack.WriteWav(track, drums);
        var root = dir.File("root");

        // The choices made in the live window at its own times, then Save video.
        var (code, stdout, err) = AppProcess.Run(
            [
                "--no-share", "--storage-root", root, "--log", dir.File("window.log"), "--size", AppProcess.SmallSize, "--music", track,
                "--press", "fire@0.6", "--press", "textButton@0.9", "--keys", "Olá@1.2", "--press", "ok@1.5", "--set", "beatSlider=7@1.8",
                "--set", "particleSlider=2.5@2.1", "--press", "framing@2.4", "--press", "save@4", .. photos,
            ],
            LiveExportProcessTests.SmallWindow,
            timeoutSeconds: 240);
        Assert.True(code == 0, err);
        // Standard output must hold just this one line, because everything after the prefix is
        // taken as the path.
        var saved = stdout.Trim()["Video saved: ".Length..];

        // What the window kept of it, made into a video with no window at all.
        var kept = EditStore.Default().PathFor(photos);
        var edit = EditFile.Read(kept).Edit!;
        // Proves that the scripted presses reached the kept edit; without this, two videos that
        // both lacked the effect could still match.
        Assert.Equal(("fire", "Olá", 7f, 2.5f, PhotoReel.Slides.SlideFraming.Fit, "360x640"), (edit.Effect, edit.Text, edit.BeatSlider, edit.ParticleSlider, edit.Framing, edit.Size));
        // The render gets no --out, so the video lands beside the edit under the edit's name:
        // kept.json gives kept.mp4 in the temporary folder.
        File.Copy(kept, dir.File("kept.json"));
        (code, stdout, err) = AppProcess.Run(["render", dir.File("kept.json")], timeoutSeconds: 240);
        Assert.True(code == 0, err);
        var line = Assert.Single(Lines(stdout));
        var rendered = line.GetProperty("video").GetString()!;
        Assert.Equal(dir.File("kept.mp4"), rendered);

        var windowFrames = DecodedFrames(saved);
        // Four photos make 17 s at 60 frames a second, 1020 frames. The count also keeps two empty
        // lists from passing as equal.
        Assert.Equal(17 * 60, windowFrames.Length);
        Assert.Equal(windowFrames, DecodedFrames(rendered));
        Assert.Equal(DecodedAudio(saved), DecodedAudio(rendered));
    }

    [DisplayFact]
    public void A_batch_makes_each_video_on_its_own_and_made_again_skips_what_did_not_change()
    {
        using var dir = new TempFolder();
        var photos = PhotoFiles.Make(dir, 4, 320, 240);
        string Edit(string name, string effect, params string[] photoPaths)
        {
            var edit = new EditDocument { Photos = [.. photoPaths], Effect = effect, Size = AppProcess.SmallSize };
            var path = dir.File(name + ".json");
            EditFile.Write(path, edit);
            return path;
        }

        var sepia = Edit("sepia", "sepia", photos);
        var wood = Edit("wood", "wood", photos);
        // The fourth path is never created, so this edit is readable but cannot be rendered.
        var broken = Edit("broken", "gold", [.. photos[..3], dir.File("lost.jpg")]);
        var videos = dir.File("videos");
        string[] batch = ["render", sepia, wood, broken, "--jobs", "2", "--out", videos];

        var (code, stdout, err) = AppProcess.Run(batch, timeoutSeconds: 300);
        // One failed edit turns the whole batch's exit code to 3, while its own line reports 2 and
        // the other two videos are still made.
        Assert.Equal(3, code);
        // With two jobs the lines need not come in the order of the arguments, so they are looked
        // up by edit name. A second line for the same edit would throw here.
        var first = Lines(stdout).ToDictionary(l => Path.GetFileName(l.GetProperty("edit").GetString()!));
        Assert.Equal(Path.Combine(videos, "sepia.mp4"), first["sepia.json"].GetProperty("video").GetString());
        Assert.Equal(Path.Combine(videos, "wood.mp4"), first["wood.json"].GetProperty("video").GetString());
        Assert.Equal(2, first["broken.json"].GetProperty("exit").GetInt32());
        Assert.Contains($"photo 4 \"{dir.File("lost.jpg")}\": file not found", first["broken.json"].GetProperty("error").GetString(), StringComparison.Ordinal);
        Assert.Contains(err.Split('\n'), l => l.StartsWith("[wood.json] Rendered 17.0 s of video in ", StringComparison.Ordinal));
        Assert.InRange(Probe.Of(Path.Combine(videos, "wood.mp4")).Duration, 16.95, 17.05);
        Assert.Equal(["sepia.mp4", "wood.mp4"], Directory.GetFiles(videos, "*.mp4").Select(Path.GetFileName).Order());
        Assert.Empty(Directory.GetDirectories(videos)); // the renders' own folders are gone

        // Again: the two videos are there from the same edits, only the broken edit runs.
        (code, stdout, _) = AppProcess.Run(batch, timeoutSeconds: 120);
        // Skipped videos do not hide the broken edit: the batch still exits with 3.
        Assert.Equal(3, code);
        var second = Lines(stdout).ToDictionary(l => Path.GetFileName(l.GetProperty("edit").GetString()!));
        Assert.True(second["sepia.json"].GetProperty("skipped").GetBoolean());
        Assert.True(second["wood.json"].GetProperty("skipped").GetBoolean());
        Assert.Equal(2, second["broken.json"].GetProperty("exit").GetInt32());

        // A photo changed since: the videos made from it are made again.
        File.SetLastWriteTimeUtc(photos[0], DateTime.UtcNow.AddMinutes(1));
        (code, stdout, err) = AppProcess.Run(["render", sepia, "--out", videos], timeoutSeconds: 300);
        Assert.True(code == 0, err);
        // The edit file is unchanged and only the first photo's write time moved a minute ahead,
        // so the skip decision must look at the photos too.
        Assert.False(Assert.Single(Lines(stdout)).GetProperty("skipped").GetBoolean());
    }
}
