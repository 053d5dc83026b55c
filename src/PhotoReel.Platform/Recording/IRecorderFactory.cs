namespace PhotoReel.Platform.Recording;

/// <summary>Makes recorders; a screen's context carries one (the MP4 recorder in the program, a double in tests).</summary>
public interface IRecorderFactory
{
    IVideoRecorder Create(RecorderSettings settings);

    /// <summary>A reason the recording cannot start (ffmpeg missing, folder not writable), or null.</summary>
    string? Preflight(string outputFolder);
}
