using PhotoReel.Platform.Host;
using PhotoReel.Screen;

namespace PhotoReel.Tests.Support;

/// <summary>The real screen, built headless on the manual clock.</summary>
public sealed class ScreenHarness : IDisposable
{
    public ScreenHarness(HostBundle extras)
    {
        H = new Harness(extras);
        S = ScreenBuilder.Build(H.Scene);
    }

    public Harness H { get; }

    public ScreenObjects S { get; }

    public void Dispose() => H.Dispose();
}
