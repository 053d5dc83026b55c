/*
 * Makes a uniquely named folder under the system's temp directory when constructed, gives out
 * paths inside it, and deletes it with its contents on Dispose.
 */
namespace PhotoReel.Tests.Support;

/// <summary>A private folder under the system's temp, removed at the end.</summary>
public sealed class TempFolder : IDisposable
{
    public TempFolder()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "photoreel-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public string Write(string name, string text)
    {
        var p = File(name);
        System.IO.File.WriteAllText(p, text);
        return p;
    }

    public void Dispose()
    {
        try
        {
            // An IOException, such as from a file still open on Windows, is swallowed so that
            // clean-up does not fail a test.
            Directory.Delete(Path, true);
        }
        catch (IOException)
        {
        }
    }
}
