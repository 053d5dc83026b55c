using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace PhotoReel.Edit;

/// <summary>
/// What a video was made from, kept beside it (".NAME.mp4.made"): a hash of the edit's choices and
/// photos, of each input file's size and modification time, and of the program's build, with the
/// video's own size and time. A batch run again skips a video whose record still matches: the
/// same edit, the same inputs, the same program, the video untouched since.
/// </summary>
public static class RenderRecord
{
    /// <summary>The record's file beside a video.</summary>
    public static string PathFor(string video)
    {
        var full = Path.GetFullPath(video);
        return Path.Combine(Path.GetDirectoryName(full)!, "." + Path.GetFileName(full) + ".made");
    }

    /// <summary>The hash of what makes the video: null when the edit cannot be read here (its render then says why).</summary>
    public static string? HashOf(string editPath)
    {
        var read = EditFile.Read(editPath);
        if (read.Edit is not { } edit)
        {
            return null;
        }

        var made = new StringBuilder("photoreel video\n");
        made.Append(typeof(RenderRecord).Assembly.ManifestModule.ModuleVersionId).Append('\n');
        var choices = edit.Copy();
        choices.Unknown = null; // notes the program does not read make no other video
        made.Append(EditFile.Serialize(choices));
        foreach (var input in edit.Photos.Concat(edit.Track is { } t && !HostLink.TrackMessage.IsWebAddress(t.Location) ? [t.Location] : []))
        {
            var info = new FileInfo(input);
            made.Append(CultureInfo.InvariantCulture, $"{input}\0{(info.Exists ? info.Length : -1)}\0{(info.Exists ? info.LastWriteTimeUtc.Ticks : 0)}\n");
        }

        return Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(made.ToString())));
    }

    /// <summary>True when the video is there and was made from exactly this (its record matches it and the hash).</summary>
    public static bool Matches(string video, string hash)
    {
        try
        {
            var info = new FileInfo(video);
            var record = PathFor(video);
            if (!info.Exists || !File.Exists(record))
            {
                return false;
            }

            using var doc = JsonDocument.Parse(File.ReadAllText(record));
            var r = doc.RootElement;
            return r.GetProperty("hash").GetString() == hash
                && r.GetProperty("size").GetInt64() == info.Length
                && r.GetProperty("modified").GetInt64() == info.LastWriteTimeUtc.Ticks;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            return false; // an unreadable record proves nothing: the video is made again
        }
    }

    /// <summary>Records that the video now there was made from <paramref name="hash"/>.</summary>
    public static void Write(string video, string hash)
    {
        var info = new FileInfo(video);
        var json = JsonSerializer.Serialize(new { hash, size = info.Length, modified = info.LastWriteTimeUtc.Ticks });
        Platform.Files.AtomicFile.WriteAllText(PathFor(video), json + "\n");
    }
}
