using PhotoReel.Desktop;
using PhotoReel.Tests.Support;

namespace PhotoReel.Tests.Desktop;

/// <summary>The desktop's track dialog, played by a script that stands in for zenity.</summary>
public sealed class DesktopAudioFileDialogTests
{
    [Fact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void One_dialog_at_a_time_opened_in_the_music_folder_and_its_choice_handed_back()
    {
        using var dir = new TempFolder();
        var calls = dir.File("calls");
        var release = dir.File("release");

        // Writes its arguments, stays open until released, then answers with a path.
        var script = dir.Write("dialog", $"#!/bin/sh\necho \"$@\" >> '{calls}'\nwhile [ ! -e '{release}' ]; do sleep 0.05; done\necho /music/chosen.mp3\n");
        File.SetUnixFileMode(script, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        var dialog = new DesktopAudioFileDialog(folder => (script, DesktopAudioFileDialog.Arguments("zenity", folder)));
        var chosen = new System.Collections.Concurrent.BlockingCollection<string>();

        Assert.True(dialog.TryOpen("/home/me/Music", chosen.Add));
        WaitFor(() => File.Exists(calls));
        Assert.True(dialog.TryOpen("/home/me/Music", chosen.Add)); // the open one answers: no second dialog

        File.WriteAllText(release, string.Empty);
        Assert.True(chosen.TryTake(out var path, TimeSpan.FromSeconds(20)));
        Assert.Equal("/music/chosen.mp3", path);
        var line = Assert.Single(File.ReadAllLines(calls));
        Assert.Contains("--filename=/home/me/Music/", line, StringComparison.Ordinal);

        // Once it has answered, the next press opens one again.
        Assert.True(dialog.TryOpen("/home/me/Music", chosen.Add));
        Assert.True(chosen.TryTake(out _, TimeSpan.FromSeconds(20)));
        Assert.Equal(2, File.ReadAllLines(calls).Length);
    }

    private static void WaitFor(Func<bool> condition)
    {
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (!condition() && waited.Elapsed < TimeSpan.FromSeconds(20))
        {
            Thread.Sleep(20);
        }

        Assert.True(condition());
    }
}
