/*
 * Runs the share step of the desktop host bridge with a string writer for stdout and a file
 * manager double that records the paths it is shown, so nothing opens on the desktop. A second
 * test looks only at the start info built for a folder and starts no process.
 */
using PhotoReel.Platform.Host;
using PhotoReel.Platform.Scene;

namespace PhotoReel.Tests.Host;

public sealed class DesktopHostBridgeTests
{
    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 0)]
    public void The_share_step_prints_the_path_and_hands_the_file_to_the_file_manager_unless_told_not_to(bool noShare, int shown)
    {
        using var log = new Log(new CaptureLogSink());
        var stdout = new StringWriter();
        var files = new FileManagerDouble();
        var bridge = new DesktopHostBridge(log, stdout, noShare, files);
        var activity = new HostActivity(new HostIntent(new HostBundle()));
        // A shell would split this path at the spaces and run what follows the semicolon, so
        // finding it unchanged proves it travels as plain text.
        const string path = "/videos/KSW 1; rm -rf ~.mp4";

        bridge.Invoke("openShareActivity", activity, path);

        Assert.Equal("Video saved: " + path + Environment.NewLine, stdout.ToString());
        Assert.Equal(path, bridge.SharedPath);
        // Repeating the path 0 times gives an empty sequence: with noShare set, no call is
        // expected.
        Assert.Equal(Enumerable.Repeat(path, shown), files.Shown);
    }

    [Fact]
    public void The_file_manager_gets_the_folder_as_one_argument_and_no_shell()
    {
        const string folder = "/videos/a b; $(touch x) 'c'";
        var start = PhotoReel.Desktop.XdgFileManager.StartInfo(folder);
        Assert.Equal("xdg-open", start.FileName);
        Assert.False(start.UseShellExecute);
        Assert.Equal(new[] { folder }, start.ArgumentList);
    }

    private sealed class FileManagerDouble : IFileManager
    {
        public List<string> Shown { get; } = new();

        public void ShowFile(string path) => Shown.Add(path);
    }
}
