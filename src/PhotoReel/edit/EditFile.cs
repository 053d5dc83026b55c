using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;
using PhotoReel.Music;

namespace PhotoReel.Edit;

/// <summary>
/// The one reader and writer of edit files. Reading names every value it cannot use (the field,
/// what it must be, what it was) and every photo or track that is not there, instead of guessing;
/// an older version is read as what it meant; fields it does not know are kept and written back.
/// Writing replaces the file atomically, so a crash leaves the previous edit whole.
/// </summary>
public static class EditFile
{
    // An edit of ten photos fits many times over; anything larger is not an edit.
    private const long MaxBytes = 1024 * 1024;

    /// <summary>What each field must be, for the line that names a value of the wrong kind.</summary>
    private static readonly Dictionary<string, string> Expected = new(StringComparer.Ordinal)
    {
        ["version"] = "a whole number",
        ["photos"] = "a list of photo paths",
        ["theme"] = "a theme name",
        ["type"] = "\"transition\" or \"status\"",
        ["track"] = "null or an object with \"location\" and \"start\"",
        ["track.location"] = "the track's path or http(s) address",
        ["track.start"] = "\"auto\", \"spec\" or seconds into the track (0 or more)",
        ["effect"] = "null or an effect name",
        ["text"] = "null or a text",
        ["beatSlider"] = "a number from 0 to 10",
        ["particleSlider"] = "a number from 0 to 3",
        ["framing"] = "\"cover\" or \"fit\"",
        ["beatCuts"] = "true, false or null (on for a clear beat)",
        ["zoom"] = "a number from 4.5 to 8",
        ["size"] = "a 9:16 WIDTHxHEIGHT such as \"720x1280\"",
    };

    private static readonly JsonSerializerOptions Options = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        WriteIndented = true,
        RespectNullableAnnotations = true,
        AllowTrailingCommas = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        // Texts and paths in other scripts stay readable in the file.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        Converters = { new JsonStringEnumConverter(JsonNamingPolicy.CamelCase, allowIntegerValues: false), new MusicStartConverter() },
    };

    /// <summary>Reads an edit file; relative paths in it are taken from its own folder.</summary>
    public static EditRead Read(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        if (Platform.Files.RegularFile.Problem(path) is { } notAFile)
        {
            return EditRead.Failed($"cannot read the edit {path}: {notAFile}");
        }

        string text;
        try
        {
            if (new FileInfo(path).Length > MaxBytes)
            {
                return EditRead.Failed($"the edit {path} is larger than {MaxBytes / 1024} kB: not an edit file");
            }

            text = File.ReadAllText(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return EditRead.Failed($"cannot read the edit {path}: {ex.Message}");
        }

        return Parse(text, Path.GetDirectoryName(Path.GetFullPath(path))!, checkFiles: true);
    }

    /// <summary>
    /// Reads an edit from its text. Relative paths are taken from <paramref name="folder"/>;
    /// with <paramref name="checkFiles"/> the photos and a track file must be there.
    /// </summary>
    public static EditRead Parse(string text, string folder, bool checkFiles)
    {
        ArgumentNullException.ThrowIfNull(text);
        JsonNode? node;
        try
        {
            node = JsonNode.Parse(text, documentOptions: new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        }
        catch (JsonException ex)
        {
            return EditRead.Failed("not JSON: " + ex.Message);
        }

        if (node is not JsonObject root)
        {
            return EditRead.Failed("an edit is a JSON object, this is " + Kind(node));
        }

        if (VersionProblem(root) is { } versionProblem)
        {
            return EditRead.Failed(versionProblem);
        }

        if ((int)root["version"]! == 1)
        {
            Upgrade(root);
        }

        EditDocument? edit;
        try
        {
            edit = root.Deserialize<EditDocument>(Options);
        }
        catch (JsonException ex)
        {
            return EditRead.Failed(WrongKind(ex, root));
        }

        if (edit is null)
        {
            return EditRead.Failed("an edit is a JSON object, this is null");
        }

        edit.Photos = edit.Photos.Select(p => Absolute(p, folder)).ToList();
        if (edit.Track is { } track && track.Location.Length > 0 && !HostLink.TrackMessage.IsWebAddress(track.Location))
        {
            track.Location = Absolute(track.Location, folder);
        }

        var problems = EditChecks.Problems(edit, checkFiles);
        return problems.Count == 0 ? new EditRead(edit, problems) : new EditRead(null, problems);
    }

    /// <summary>The edit as the file holds it: indented JSON, every field written, the unknown ones after them.</summary>
    public static string Serialize(EditDocument edit)
    {
        ArgumentNullException.ThrowIfNull(edit);
        edit.Version = EditDocument.CurrentVersion;
        return JsonSerializer.Serialize(edit, Options) + "\n";
    }

    /// <summary>Writes the edit over the file at <paramref name="path"/>: all of it or, after a crash, the file as it was.</summary>
    public static void Write(string path, EditDocument edit) => Platform.Files.AtomicFile.WriteAllText(path, Serialize(edit));

    private static string? VersionProblem(JsonObject root)
    {
        if (!root.TryGetPropertyValue("version", out var version))
        {
            return "\"version\" is missing: an edit file says which version of the edit it holds";
        }

        if (version is not JsonValue v || !v.TryGetValue<int>(out var n))
        {
            return $"\"version\" must be a whole number, got {Echo(version)}";
        }

        if (n > EditDocument.CurrentVersion)
        {
            return $"\"version\" {n} is newer than this program reads ({EditDocument.CurrentVersion}): the edit was made by a later PhotoReel";
        }

        return n < 1 ? $"\"version\" must be 1 to {EditDocument.CurrentVersion}, got {n}" : null;
    }

    /// <summary>
    /// Version 1 named the track by its location alone and knew no track start, beat cuts, zoom
    /// or size: its videos restarted the track from its beginning, cut on the timetable, at the
    /// standard zoom and size, and are read as just that.
    /// </summary>
    private static void Upgrade(JsonObject root)
    {
        if (root["track"] is JsonValue location && location.GetValueKind() == JsonValueKind.String)
        {
            root["track"] = new JsonObject { ["location"] = location.GetValue<string>(), ["start"] = "spec" };
        }

        root.TryAdd("beatCuts", false);
        root["version"] = EditDocument.CurrentVersion;
    }

    /// <summary>"beatSlider" must be a number from 0 to 10, got "6": the field from the serializer's path, the value from the document.</summary>
    private static string WrongKind(JsonException ex, JsonObject root)
    {
        var path = ex.Path ?? "$";
        var name = path.StartsWith("$.", StringComparison.Ordinal) ? path[2..] : path.TrimStart('$');
        var field = name.Split('[')[0];
        JsonNode? value = root;
        foreach (var part in name.Replace("[", ".[", StringComparison.Ordinal).Split('.', StringSplitOptions.RemoveEmptyEntries))
        {
            value = part.StartsWith('[') && int.TryParse(part.Trim('[', ']'), NumberStyles.None, CultureInfo.InvariantCulture, out var i)
                ? value is JsonArray a && i < a.Count ? a[i] : null
                : value is JsonObject o ? o[part] : null;
        }

        if (field.Length == 0 || !Expected.TryGetValue(field, out var expected))
        {
            return "cannot read the edit: " + ex.Message;
        }

        var what = name == field ? $"\"{field}\"" : $"\"{field}\" ({name})";
        return field == "photos" && name != field
            ? $"{what} must be a photo's path, got {Echo(value)}"
            : $"{what} must be {expected}, got {Echo(value)}";
    }

    private static string Echo(JsonNode? value)
    {
        var text = value?.ToJsonString(Options) ?? "null";
        text = text.ReplaceLineEndings(" ");
        return text.Length > 40 ? text[..40] + "..." : text;
    }

    private static string Kind(JsonNode? node) => node switch
    {
        null => "null",
        JsonArray => "an array",
        JsonValue v => v.GetValueKind() switch
        {
            JsonValueKind.String => "a string",
            JsonValueKind.Number => "a number",
            _ => "true or false",
        },
        _ => "something else",
    };

    private static string Absolute(string path, string folder)
    {
        try
        {
            return path.Length == 0 ? path : Path.GetFullPath(path, folder);
        }
        catch (ArgumentException)
        {
            return path;
        }
    }

    /// <summary>"auto", "spec", or a number of seconds (0 or more).</summary>
    private sealed class MusicStartConverter : JsonConverter<MusicStart>
    {
        public override MusicStart Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            if (reader.TokenType == JsonTokenType.Number && reader.TryGetDouble(out var seconds) && seconds >= 0 && double.IsFinite(seconds))
            {
                return new MusicStart(MusicStartMode.Seconds, seconds);
            }

            return reader.TokenType == JsonTokenType.String && reader.GetString() is "auto" or "spec" && MusicStart.Parse(reader.GetString()!) is { } start
                ? start
                : throw new JsonException("not a music start");
        }

        public override void Write(Utf8JsonWriter writer, MusicStart value, JsonSerializerOptions options)
        {
            switch (value.Mode)
            {
                case MusicStartMode.Seconds:
                    writer.WriteNumberValue(value.Seconds);
                    break;
                case MusicStartMode.Spec:
                    writer.WriteStringValue("spec");
                    break;
                default:
                    writer.WriteStringValue("auto");
                    break;
            }
        }
    }
}
