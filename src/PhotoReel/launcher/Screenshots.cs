using PhotoReel.Desktop;
using PhotoReel.Platform.Graphics;
using PhotoReel.Platform.Scene;

namespace PhotoReel.Launcher;

/// <summary>
/// Screenshots of the whole frame at chosen scene times: each is taken at the end of the first
/// frame whose scene time is at least its time, after that frame is drawn, and saved as a PNG.
/// </summary>
public sealed class Screenshots
{
    private readonly List<(double At, string File)> _pending = new();

    /// <summary>Screenshots not taken yet.</summary>
    public int Pending => _pending.Count;

    /// <summary>Asks for one more; those at the same time are taken in the order they were asked for.</summary>
    public void Add(double at, string file)
    {
        var index = _pending.FindLastIndex(s => s.At <= at) + 1;
        _pending.Insert(index, (at, file));
    }

    public bool Due(double sceneTime) => _pending.Count > 0 && _pending[0].At <= sceneTime + 1e-9;

    /// <summary>Saves every screenshot due by now from the frame just drawn.</summary>
    public void TakeDue(double sceneTime, IRenderTarget frame, Log log)
    {
        ArgumentNullException.ThrowIfNull(log);
        while (Due(sceneTime))
        {
            var (_, file) = _pending[0];
            _pending.RemoveAt(0);
            try
            {
                if (FrameCapture.SavePng(frame, file) is { } made)
                {
                    log.Warning($"--screenshot: the folder {UserText.Path(made)} did not exist and was made for {UserText.Path(Path.GetFileName(file))}");
                }

                log.Write($"screenshot {file}");
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                log.Error($"screenshot {file} failed: {ex.Message}");
            }
        }
    }
}
