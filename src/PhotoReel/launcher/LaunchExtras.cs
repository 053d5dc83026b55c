using System.Text.Json;
using PhotoReel.Platform.Host;
using PhotoReel.Platform.Scene;

namespace PhotoReel.Launcher;

/// <summary>
/// Builds the host activity's extras from the command line or a launch file. With a launch
/// file, a key it leaves out or gives with the wrong type reads as the bundle's default; the
/// launcher's own defaults apply only without one.
/// </summary>
public static class LaunchExtras
{
    /// <summary>
    /// LaunchHelp's option table spells this default and the type out as text, so a change here
    /// needs one there.
    /// </summary>
    public const string DefaultTheme = "Simple Fade";
    public const string DefaultType = "transition";

    /// <summary>Returns the bundle, or null with a reason when the launch file cannot be used.</summary>
    public static HostBundle? Build(LaunchOptions options, Func<IReadOnlyList<string>> demoPhotos, int windowWidth, int windowHeight, List<string> warnings, out string? error)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(demoPhotos);
        ArgumentNullException.ThrowIfNull(warnings);
        error = null;
        var bundle = new HostBundle();
        if (options.LaunchFile is not null)
        {
            if (!ReadLaunchFile(options.LaunchFile, bundle, warnings, out error))
            {
                return null;
            }
        }
        else
        {
            bundle.PutString("transitionThemeName", DefaultTheme);
            bundle.PutString("themeType", DefaultType);
            bundle.PutInt("height", windowHeight);
            bundle.PutInt("width", windowWidth);
            // The demo photos are asked for only when neither a launch file nor a photo was given.
            if (options.Photos.Count == 0)
            {
                bundle.PutStringArray("selectedImages", demoPhotos().ToArray());
            }
        }

        // Photos replace the whole list from a launch file, they do not add to it. They resolve
        // against the current directory, and GetFullPath throws on an empty path, so
        // LaunchChecks.EmptyValue has to run before this.
        if (options.Photos.Count > 0)
        {
            bundle.PutStringArray("selectedImages", options.Photos.Select(Path.GetFullPath).ToArray());
        }

        if (options.Theme is not null)
        {
            bundle.PutString("transitionThemeName", options.Theme);
        }

        if (options.Type is not null)
        {
            bundle.PutString("themeType", options.Type);
        }

        // Height and width are overridden separately: --height alone leaves the width from the
        // window or the launch file.
        if (options.Height is { } h)
        {
            bundle.PutInt("height", h);
        }

        if (options.Width is { } w)
        {
            bundle.PutInt("width", w);
        }

        return bundle;
    }

    // Ten paths and a few keys fit many times over; anything larger is not a launch file.
    private const long MaxLaunchFileBytes = 1024 * 1024;

    /// <summary>The path made absolute; one that no path can be (an empty one, a NUL in it) is handed on as it is, for the screen to fail on.</summary>
    private static string Absolute(string path, string baseDir)
    {
        try
        {
            // An absolute path ignores baseDir; "a.jpg" under /data becomes /data/a.jpg. The empty
            // path is let through first because it would otherwise resolve to baseDir itself.
            return path.Length == 0 ? path : Path.GetFullPath(path, baseDir);
        }
        catch (ArgumentException)
        {
            return path;
        }
    }

    /// <summary>
    /// A JSON string's text. A \u escape of half a character (a lone surrogate) makes no text, so
    /// the string is read as it is written in the file, with a warning.
    /// </summary>
    private static string Text(JsonElement value, string what, List<string> warnings)
    {
        try
        {
            return value.GetString()!;
        }
        catch (InvalidOperationException)
        {
            var written = value.GetRawText()[1..^1];
            warnings.Add($"launch file: {what} holds half of a character (a lone \\u escape): read as written, {UserText.Quote(written, UserText.PathLimit)}");
            return written;
        }
    }

    private static bool ReadLaunchFile(string path, HostBundle bundle, List<string> warnings, out string? error)
    {
        error = null;
        if (Platform.Files.RegularFile.Problem(path) is { } notAFile)
        {
            error = $"cannot read launch file {UserText.Path(path)}: {notAFile}";
            return false;
        }

        JsonDocument doc;
        try
        {
            if (new FileInfo(path).Length > MaxLaunchFileBytes)
            {
                error = $"launch file {UserText.Path(path)} is larger than {MaxLaunchFileBytes / 1024} kB: not a launch file";
                return false;
            }

            doc = JsonDocument.Parse(File.ReadAllText(path), new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        }
        catch (JsonException ex)
        {
            // The parser counts lines and bytes from 0 and appends them to its message; a person counts from 1.
            var message = ex.Message;
            var at = message.IndexOf(" LineNumber:", StringComparison.Ordinal);
            var why = at > 0 ? message[..at] : message;
            var where = ex.LineNumber is long line ? $" at line {line + 1}, byte {(ex.BytePositionInLine ?? 0) + 1}" : string.Empty;
            error = $"cannot read launch file {UserText.Path(path)}: not valid JSON{where}: {UserText.Echo(why, 300)}";
            return false;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = $"cannot read launch file {UserText.Path(path)}: {UserText.Echo(ex.Message.Replace(path, "it", StringComparison.Ordinal), 300)}";
            return false;
        }

        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                error = $"launch file {UserText.Path(path)} is not a JSON object";
                return false;
            }

            var baseDir = Path.GetDirectoryName(Path.GetFullPath(path)) ?? Environment.CurrentDirectory;
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                switch (p.Name)
                {
                    case "selectedImages":
                        if (p.Value.ValueKind == JsonValueKind.Array && p.Value.EnumerateArray().All(e => e.ValueKind == JsonValueKind.String))
                        {
                            bundle.PutStringArray(p.Name, p.Value.EnumerateArray().Select((e, i) => Absolute(Text(e, $"photo {i + 1}'s path", warnings), baseDir)).ToArray());
                        }
                        else
                        {
                            warnings.Add($"launch file: \"selectedImages\" is not an array of strings; read as missing");
                        }

                        break;
                    case "transitionThemeName":
                    case "themeType":
                        if (p.Value.ValueKind == JsonValueKind.String)
                        {
                            bundle.PutString(p.Name, Text(p.Value, $"\"{p.Name}\"", warnings));
                        }
                        else
                        {
                            warnings.Add($"launch file: \"{p.Name}\" is not a string; read as missing");
                        }

                        break;
                    case "height":
                    case "width":
                        if (p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out var n))
                        {
                            bundle.PutInt(p.Name, n);
                        }
                        else
                        {
                            warnings.Add($"launch file: \"{p.Name}\" is not a whole number; read as 0");
                        }

                        break;
                    default:
                        warnings.Add($"launch file: unknown key \"{p.Name}\" ignored");
                        break;
                }
            }
        }

        return true;
    }
}
