/*
 * Binds one log and one set of options to each recorder it makes, and hands the same options to
 * the preflight, so both work from the same tool settings.
 */
using PhotoReel.Platform.Scene;

namespace PhotoReel.Platform.Recording;

/// <summary>Makes MP4 recorders over ffmpeg.</summary>
public sealed class Mp4RecorderFactory : IRecorderFactory
{
    private readonly Log _log;
    private readonly Mp4RecorderOptions? _options;

    public Mp4RecorderFactory(Log log, Mp4RecorderOptions? options = null)
    {
        _log = log;
        _options = options;
    }

    public IVideoRecorder Create(RecorderSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        // Arguments go by position, and swapping two of the ints would still compile, so keep this
        // order.
        return new Mp4Recorder(
            settings.Width, settings.Height, settings.FrameRate, settings.AudioSampleRate, settings.AudioChannels,
            settings.OnComplete, settings.Bitrate, settings.KeyFrameInterval, settings.OutputPath, _log, _options);
    }

    public string? Preflight(string outputFolder) => Mp4Recorder.Preflight(outputFolder, _options);
}
