using PhotoReel.Platform.Graphics;
using PhotoReel.Platform.Recording;

namespace PhotoReel.Tests.Support;

/// <summary>Hands out recorder doubles and remembers them.</summary>
public sealed class RecorderDoubleFactory : IRecorderFactory, IFrameGrabber
{
    public Func<bool>? RecordingFlag { get; set; }

    public string? PreflightProblem { get; set; }

    /// <summary>The recorders made complete their file only when told (a slow finish).</summary>
    public bool HoldCompletion { get; set; }

    public List<RecorderDouble> Made { get; } = new();

    public IVideoRecorder Create(RecorderSettings settings)
    {
        var r = new RecorderDouble(settings, RecordingFlag, HoldCompletion);
        Made.Add(r);
        return r;
    }

    public string? Preflight(string outputFolder) => PreflightProblem;

    public bool Grab(Camera camera, int width, int height, byte[] rgba, out bool bottomUp)
    {
        bottomUp = false;
        return true;
    }
}
