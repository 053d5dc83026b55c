using System.Diagnostics;
using PhotoReel.Platform.Ffmpeg;
using PhotoReel.Platform.Scene;

namespace PhotoReel.Platform.Recording;

/// <summary>
/// Turns the encoders' parts into the video after Finish: waits for the writers and encoders, muxes the
/// two parts (a copy, no encoding), has ffprobe check the result, and renames it; on any other ending it
/// removes the parts. The helper ffmpeg/ffprobe it runs can be killed from another thread by an abort.
/// </summary>
internal sealed class RecordingFinisher
{
    private readonly RecordingFormat _format;
    private readonly Mp4RecorderOptions _options;
    private readonly FfmpegTools _tools;
    private readonly RecordingFiles _files;
    private readonly EncoderPipeline _pipeline;
    private readonly Log _log;
    private readonly Func<bool> _finishing;
    private readonly object _helperLock = new();
    private Process? _helper;

    /// <param name="finishing">Whether the recording is still being finished (not failed or aborted meanwhile).</param>
    public RecordingFinisher(RecordingFormat format, Mp4RecorderOptions options, FfmpegTools tools, RecordingFiles files,
        EncoderPipeline pipeline, Log log, Func<bool> finishing)
    {
        _format = format;
        _options = options;
        _tools = tools;
        _files = files;
        _pipeline = pipeline;
        _log = log;
        _finishing = finishing;
    }

    /// <summary>
    /// Makes and checks the muxed part for a recording of <paramref name="frames"/> frames; returns why it
    /// failed, or null when <see cref="Publish"/> may rename it. Returns early (with some reason) once
    /// the recording was aborted.
    /// </summary>
    public string? Prepare(long frames)
    {
        if (frames == 0)
        {
            return "no frames were recorded";
        }

        // The writers end once their queues are drained; a hung ffmpeg would keep them blocked.
        if (!_pipeline.WaitForWriters(_options.StepTimeout))
        {
            return $"ffmpeg stopped taking input for {_options.StepTimeout.TotalSeconds:0} s";
        }

        foreach (var (encoder, what) in _pipeline.Encoders)
        {
            if (!encoder.WaitForExitWhileWorking(_options.StallTimeout, _options.StepTimeout, out var stalled))
            {
                return stalled
                    ? $"ffmpeg stalled: it used no CPU for {_options.StallTimeout.TotalSeconds:0.#} s while finishing the file{(encoder.IsStopped ? " (its process is stopped)" : string.Empty)}"
                    : $"ffmpeg did not finish within {_options.StepTimeout.TotalSeconds:0} s";
            }

            if (!_finishing())
            {
                return "aborted";
            }

            if (encoder.ExitCode != 0)
            {
                return encoder.Reason(what);
            }
        }

        var (code, _, error) = RunHelper(FfmpegTool.Ffmpeg, EncoderArguments.Mux(_files));
        if (code != 0)
        {
            return $"adding the audio failed ({ToolExit.Describe("ffmpeg", code)}): {FfmpegTools.LastLine(error)}";
        }

        var (probeCode, json, probeError) = RunHelper(FfmpegTool.Ffprobe, ["-v", "error", "-print_format", "json", "-show_streams", _files.MuxPart]);
        if (probeCode != 0)
        {
            return $"self-check could not read the file: {FfmpegTools.LastLine(probeError)}";
        }

        var check = Mp4Check.Parse(json);
        var problem = check.Problem(RecordingProfile.Mp4, _format.Width, _format.Height, _format.FrameRate, frames);
        if (problem is not null)
        {
            return "self-check failed: " + problem;
        }

        if (check.VideoFrames != frames)
        {
            _log.Warning($"Recorder: the file holds {check.VideoFrames} frames, {frames} were recorded");
        }

        return null;
    }

    /// <summary>Gives the checked file its final name.</summary>
    public void Publish() => _files.Publish(_log);

    /// <summary>Removes every part; after a failure also what a helper created after an abort removed the rest.</summary>
    public void CleanUp() => _files.DeleteParts(_log);

    /// <summary>Kills the helper that runs now, if any, and waits for it to go.</summary>
    public void KillHelper()
    {
        Process? helper;
        lock (_helperLock)
        {
            helper = _helper;
        }

        FfmpegTools.KillQuietly(helper);
        try
        {
            helper?.WaitForExit(5000);
        }
        catch (Exception ex) when (ex is InvalidOperationException or System.ComponentModel.Win32Exception)
        {
            // Never started or already disposed.
        }
    }

    private (int ExitCode, string Output, string Error) RunHelper(FfmpegTool tool, List<string> arguments) =>
        _tools.Run(tool, arguments, _options.StepTimeout, process =>
        {
            bool kill;
            lock (_helperLock)
            {
                _helper = process;
                kill = process is not null && !_finishing();
            }

            if (kill)
            {
                FfmpegTools.KillQuietly(process);
            }
        });
}
