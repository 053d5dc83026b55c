namespace PhotoReel.Platform.Audio;

/// <summary>
/// The track loads in flight, and the work that finishes them off the main thread (a new track's
/// analysis), so a deterministic run can wait for them before its clock moves on. Only the newest
/// track matters: a new load stops every earlier one still running, and a
/// finished load is let go at once, so nothing here keeps a clip alive beyond the newest load's,
/// which can still be taken back.
/// </summary>
public sealed class LoadTracker
{
    private readonly List<UrlLoader> _loads = new();
    private readonly List<Task> _followUps = new();
    private UrlLoader? _newest;

    public void Track(UrlLoader loader)
    {
        ArgumentNullException.ThrowIfNull(loader);
        lock (_loads)
        {
            foreach (var earlier in _loads.Where(l => !l.IsDone))
            {
                // Stopping waits for the decoder to notice: not on the main thread.
                _ = Task.Run(earlier.Dispose);
            }

            _loads.Clear();
            _loads.Add(loader);
            _newest = loader;
        }
    }

    /// <summary>Work that finishes a load elsewhere: waited for as a load is, until the task completes.</summary>
    public void Follow(Task work)
    {
        ArgumentNullException.ThrowIfNull(work);
        lock (_loads)
        {
            _followUps.Add(work);
        }
    }

    /// <summary>
    /// Takes the newest load back, running or finished: whoever waits for it gets no clip (unless
    /// it has already taken it).
    /// </summary>
    public void StopNewest()
    {
        UrlLoader? newest;
        lock (_loads)
        {
            newest = _newest;
            _newest = null;
        }

        if (newest is not null)
        {
            newest.Discard();
            _ = Task.Run(newest.Dispose);
        }
    }

    public bool AllDone
    {
        get
        {
            lock (_loads)
            {
                _loads.RemoveAll(l => l.IsDone);
                _followUps.RemoveAll(w => w.IsCompleted);
                return _loads.Count == 0 && _followUps.Count == 0;
            }
        }
    }
}
