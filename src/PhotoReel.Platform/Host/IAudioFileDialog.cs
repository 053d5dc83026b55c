namespace PhotoReel.Platform.Host;

/// <summary>The desktop's own dialog for choosing an audio file, where one exists.</summary>
public interface IAudioFileDialog
{
    /// <summary>
    /// Opens the dialog without blocking the frame, starting in <paramref name="startFolder"/>;
    /// false when there is no such dialog here. The chosen path goes to <paramref name="chosen"/>
    /// on the dialog's own thread; nothing is called when the user cancels. While a dialog is open
    /// a second call opens none (true: the open one answers).
    /// </summary>
    bool TryOpen(string startFolder, Action<string> chosen);
}
