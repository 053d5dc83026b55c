namespace PhotoReel.Platform.Scene;

/// <summary>
/// A component that raises its events once per frame, after the routines and before the
/// after-frame calls (the beat analyser). Called only while its object is active.
/// </summary>
public interface IFrameEventSource
{
    void RaiseFrameEvents();
}
