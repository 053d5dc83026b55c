using PhotoReel.Export;
using PhotoReel.Platform.Ui;

namespace PhotoReel.Launcher;

/// <summary>
/// Which frames the window shows. Live, every frame, 60 a second. While an export renders, about
/// 15 previews a second show it going, with the frames made as fast as they can be in between:
/// enough to watch the frames and the progress, and cheap, since drawing and showing the whole
/// window costs about 11 ms under Xvfb, half again a recorded frame's work. A hidden window shows none.
/// </summary>
internal sealed class PreviewPacing(IScreenWindow window, ExportClock export)
{
    private const double PreviewInterval = 1.0 / 15;

    private double _lastShown = double.NegativeInfinity;
    private int _targetFps;

    /// <summary>Whether this frame is shown: decided before it is drawn, since a frame nobody sees is drawn only as far as it is needed.</summary>
    public bool Due() =>
        window.IsVisible && (!export.RendersExport || export.WallSeconds() - _lastShown >= PreviewInterval);

    /// <summary>Shows the frame, paced to 60 a second live and unpaced while an export renders.</summary>
    public void Show(Action present)
    {
        ArgumentNullException.ThrowIfNull(present);
        var fps = export.RendersExport ? 0 : 60;
        if (fps != _targetFps)
        {
            _targetFps = fps;
            window.SetTargetFps(fps);
        }

        present();
        _lastShown = export.WallSeconds();
    }
}
