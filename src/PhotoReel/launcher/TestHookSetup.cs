using PhotoReel.Desktop;
using PhotoReel.Platform.Host;
using PhotoReel.Platform.Recording;
using PhotoReel.Platform.Scene;
using PhotoReel.Platform.Ui;

namespace PhotoReel.Launcher;

/// <summary>
/// The one place the test and bench switches (<see cref="TestHooks"/>) change the program: the
/// window they open, and the screen's setup before it reaches the composition.
/// </summary>
public static class TestHookSetup
{
    /// <summary>The program's window: at the switches' size instead of fitting the desktop, when they give one.</summary>
    public static DesktopWindow OpenWindow(Log log, bool visible, (int Width, int Height)? frameSize, TestHooks hooks)
    {
        ArgumentNullException.ThrowIfNull(hooks);
        return new DesktopWindow(log, visible, hooks.WindowSize, frameSize: frameSize);
    }

    public static ScreenSetup Apply(ScreenSetup setup, TestHooks hooks)
    {
        ArgumentNullException.ThrowIfNull(setup);
        ArgumentNullException.ThrowIfNull(hooks);
        var stats = hooks.FrameStatsFile is { } path ? new FrameStats(path) : setup.Stats;
        var profile = setup.LayerProfile;
        if (setup.Window is not null && stats is not null && hooks.FrameProfileDepth > 0)
        {
            var layers = new LayerProfile(hooks.FrameProfileDepth);
            stats.Appendix = layers.Report;
            profile = layers;
        }

        if (setup.Window is { } window && hooks.Resize is { } resize)
        {
            setup.Script.At(resize.At, _ => window.SetSize(resize.Width, resize.Height));
        }

        return setup with
        {
            Stats = stats,
            LayerProfile = profile,
            Decorations = setup.Decorations && !hooks.NoDecorations,
            Decoders = hooks.Decoders ?? setup.Decoders,
            Recorders = Recorders(setup, hooks),
            ExportOnSceneClock = setup.ExportOnSceneClock && !hooks.RealTimeExport,
            Clock = hooks.SteadyClock && setup.Window is { IsVisible: true } ? new ManualClock() : setup.Clock,
        };
    }

    private static IRecorderFactory? Recorders(ScreenSetup setup, TestHooks hooks) =>
        hooks.DiscardRecording ? new DiscardingRecorderFactory()
        : hooks.X264Preset is not null || hooks.X264Options is not null ? ScreenComposition.Mp4Recorders(setup.Log, hooks.X264Preset, hooks.X264Options)
        : setup.Recorders;
}
