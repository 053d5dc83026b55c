using PhotoReel.Platform.Ui;

namespace PhotoReel.Launcher;

/// <summary>
/// What the command line asks the scripted user to do: presses, keys and slider moves at their
/// scene times, then the track and the host messages at the start.
/// </summary>
internal static class LaunchScript
{
    /// <param name="musicMessage">The track message to send at the start, if any.</param>
    /// <param name="musicSent">Told once the track message and the host messages are sent.</param>
    public static void Fill(ScriptedUser script, LaunchOptions options, string? musicMessage, Action musicSent)
    {
        foreach (var (name, at) in options.Presses)
        {
            script.Press(name, at);
        }

        foreach (var (text, at) in options.Keys)
        {
            script.TypeText(text, at);
        }

        foreach (var (name, value, at) in options.Sets)
        {
            script.SetSlider(name, value, at);
        }

        if (musicMessage is { } music)
        {
            script.At(0, scene => scene.Context.Host.SendMessage("audio", "GetAudioClip", music));
        }

        foreach (var (obj, method, arg) in options.Messages)
        {
            script.At(0, scene => scene.Context.Host.SendMessage(obj, method, arg));
        }

        script.At(0, _ => musicSent());
    }
}
