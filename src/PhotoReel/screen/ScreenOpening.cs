using PhotoReel.Platform.Scene;

namespace PhotoReel.Screen;

/// <summary>Runs the screen's own start-up calls on the first frame.</summary>
public sealed class ScreenOpening : Behaviour
{
    private readonly Action[] _calls;

    public ScreenOpening(params Action[] calls) => _calls = calls;

    protected override void OnFirstFrame()
    {
        foreach (var call in _calls)
        {
            call();
        }
    }
}
