using PhotoReel.Platform.Audio;
using PhotoReel.Platform.Host;
using PhotoReel.Screen;

namespace PhotoReel.Tests.Support;

/// <summary>The real screen, built headless on the manual clock.</summary>
public sealed class ScreenHarness : IDisposable
{
    public ScreenHarness(HostBundle extras)
    {
        // The visuals' per-frame traces would drown every room's own lines: they are left out here.
        H = new Harness(extras) { Ignored = IsVisualsTrace };
        H.Context.SetService(Loads);
        Engine.Install(H.Context, H.Loop);
        H.Loop.ReadyToAdvance = () => Loads.AllDone;
        S = ScreenBuilder.Build(H.Scene);
    }

    public ClockedOutput Output { get; } = new();

    public LoadTracker Loads { get; } = new();

    public AudioEngine Engine => _engine ??= new AudioEngine(Output);

    private AudioEngine? _engine;

    public Harness H { get; }

    public ScreenObjects S { get; }

    /// <summary>The lines the music-reactive visuals write every frame or every band.</summary>
    public static bool IsVisualsTrace(string line) =>
        line is "GYOTO" or "Spectrum!!!" or "Beat!!!" || line.StartsWith("Navratri ", StringComparison.Ordinal);

    public void Dispose() => H.Dispose();
}
