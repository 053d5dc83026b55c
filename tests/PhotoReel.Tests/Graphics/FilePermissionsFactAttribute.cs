/*
 * Decides in the constructor whether the test is skipped, by trying it out rather than by asking
 * for the user's name: a file with no permissions is made and opened. Windows is ruled out first,
 * because Unix file modes cannot be set there.
 */
using System.Runtime.Versioning;
using Xunit;

namespace PhotoReel.Tests.Graphics;

/// <summary>A fact that is skipped where file permissions are not enforced (root ignores them).</summary>
public sealed class FilePermissionsFactAttribute : FactAttribute
{
    public FilePermissionsFactAttribute()
    {
        if (OperatingSystem.IsWindows())
        {
            Skip = "Unix file permissions only.";
        }
        else if (!PermissionsEnforced())
        {
            Skip = "File permissions are not enforced for this user (root), so an unreadable file cannot be made.";
        }
    }

    [UnsupportedOSPlatform("windows")]
    private static bool PermissionsEnforced()
    {
        string probe = Path.Combine(Path.GetTempPath(), "photoreel-perm-" + Guid.NewGuid().ToString("N"));
        try
        {
            File.WriteAllBytes(probe, [1]);
            File.SetUnixFileMode(probe, UnixFileMode.None);
            using var stream = File.OpenRead(probe);
            // Opening succeeded in spite of mode 000, so this user bypasses permissions.
            return false;
        }
        catch (UnauthorizedAccessException)
        {
            return true;
        }
        finally
        {
            // Removing a file needs write access to its folder, not to the file, so this works
            // with mode 000 too.
            File.Delete(probe);
        }
    }
}
