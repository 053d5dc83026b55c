using PhotoReel.Platform.Audio;
using PhotoReel.Platform.Host;
using PhotoReel.Screen;

namespace PhotoReel.Tests.Support;

/// <summary>The real screen, built headless on the manual clock.</summary>
public sealed class ScreenHarness : IDisposable
{
    public ScreenHarness(HostBundle extras)
    {
        H = new Harness(extras);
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

    public void Dispose() => H.Dispose();
}
