namespace PhotoReel.Platform.Host;

/// <summary>The desktop's file manager, as the share step sees it.</summary>
public interface IFileManager
{
    /// <summary>Shows the folder that holds the file, where a desktop session runs; elsewhere does nothing. Never throws.</summary>
    void ShowFile(string path);
}
