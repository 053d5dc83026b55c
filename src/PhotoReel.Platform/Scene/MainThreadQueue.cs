using System.Collections.Concurrent;

namespace PhotoReel.Platform.Scene;

/// <summary>
/// The one way for other threads (audio, recorder, downloads) to hand work back to the
/// scene's main thread. Posted actions run at the start of the next frame, in order.
/// </summary>
public sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<Action> _actions = new();

    public void Post(Action action) => _actions.Enqueue(action);

    public int Pending => _actions.Count;

    /// <summary>Runs what was posted before this call; work posted meanwhile waits for the next drain.</summary>
    public void Drain(Action<Exception> onError)
    {
        var count = _actions.Count;
        for (var i = 0; i < count && _actions.TryDequeue(out var action); i++)
        {
            try
            {
                action();
            }
            catch (Exception ex)
            {
                onError(ex);
            }
        }
    }
}
