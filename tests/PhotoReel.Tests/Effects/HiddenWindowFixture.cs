using PhotoReel.Tests.Support;

namespace PhotoReel.Tests.Effects;

/// <summary>Whether the test process's window (<see cref="GlWindow"/>) is there to draw with: only when a display is.</summary>
public sealed class HiddenWindowFixture
{
    public bool IsOpen { get; } = GlWindow.TryOpen();
}
