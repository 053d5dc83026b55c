using System.Runtime.CompilerServices;

namespace PhotoReel.Tests.Support;

/// <summary>
/// The user's state folder of the test run: a private one, set before any test starts, so the
/// edits a live window keeps (and a log left to its default) never land in the real one, and every
/// program a test starts inherits it.
/// </summary>
public static class TestStateFolder
{
    public static string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "photoreel-tests-state-" + Environment.ProcessId);

    [ModuleInitializer]
    internal static void Set()
    {
        Directory.CreateDirectory(Path);
        Environment.SetEnvironmentVariable("XDG_STATE_HOME", Path);
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try
            {
                Directory.Delete(Path, recursive: true);
            }
            catch (IOException)
            {
                // A program a test started may still write there; the system's temp sweep takes it.
            }
        };
    }
}
