namespace PhotoReel.Launcher;

/// <summary>
/// The user's home as HOME names it, whether or not it exists: .NET's own lookup answers an empty
/// string for a missing one, which then reads as the current folder. The launch checks refuse a
/// missing home where anything goes under it.
/// </summary>
public static class HomeFolder
{
    public static string Path
    {
        get
        {
            var home = Environment.GetEnvironmentVariable("HOME");
            return string.IsNullOrEmpty(home)
                ? Environment.GetFolderPath(Environment.SpecialFolder.UserProfile, Environment.SpecialFolderOption.DoNotVerify)
                : home;
        }
    }

    /// <summary>An XDG base folder (XDG_STATE_HOME, XDG_CACHE_HOME, ...) or its default under the home.</summary>
    public static string Xdg(string variable, params string[] fallbackUnderHome)
    {
        ArgumentNullException.ThrowIfNull(fallbackUnderHome);
        var set = Environment.GetEnvironmentVariable(variable);
        return string.IsNullOrEmpty(set) ? System.IO.Path.Combine([Path, .. fallbackUnderHome]) : set;
    }
}
