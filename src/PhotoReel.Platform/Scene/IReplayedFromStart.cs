namespace PhotoReel.Platform.Scene;

/// <summary>
/// A component whose look depends on how long it has run (a turn, a swing, particles in flight):
/// told when the scene replays from its start (<see cref="Scene.ReplayFromStart"/>), so that every
/// replay looks the same from its first frame on, whatever ran before it and for how long.
/// </summary>
public interface IReplayedFromStart
{
    void ReplayFromStart();
}
