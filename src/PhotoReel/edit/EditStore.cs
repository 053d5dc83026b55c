using System.Security.Cryptography;
using System.Text;

namespace PhotoReel.Edit;

/// <summary>
/// Where the window keeps the last edit of each set of photos: one file per photo list (a hash of
/// the absolute paths in their order) under the user's state folder,
/// $XDG_STATE_HOME/photoreel/edits (by default ~/.local/state/photoreel/edits).
/// </summary>
public sealed class EditStore(string folder)
{
    public string Folder { get; } = Path.GetFullPath(folder);

    /// <summary>The store under the user's state folder.</summary>
    public static EditStore Default() => new(Path.Combine(StateFolder(), "photoreel", "edits"));

    /// <summary>$XDG_STATE_HOME, or ~/.local/state without it.</summary>
    public static string StateFolder()
    {
        var state = Environment.GetEnvironmentVariable("XDG_STATE_HOME");
        return string.IsNullOrEmpty(state) || !Path.IsPathRooted(state)
            ? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "state")
            : state;
    }

    /// <summary>The file of this photo list: the same photos in the same order, the same file.</summary>
    public string PathFor(IReadOnlyList<string> photos)
    {
        ArgumentNullException.ThrowIfNull(photos);
        var joined = string.Join('\0', photos.Select(p => Path.GetFullPath(p)));
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes(joined));
        return Path.Combine(Folder, Convert.ToHexStringLower(hash.AsSpan(0, 16)) + ".json");
    }

    /// <summary>The last edit kept for these photos: null when there is none; its problems when it cannot be used.</summary>
    public EditRead? Load(IReadOnlyList<string> photos)
    {
        var path = PathFor(photos);
        return File.Exists(path) ? EditFile.Read(path) : null;
    }
}
