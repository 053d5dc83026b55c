namespace PhotoReel.Platform.Audio;

/// <summary>The loads in flight, so a deterministic run can wait for them before its clock moves on.</summary>
public sealed class LoadTracker
{
    private readonly List<UrlLoader> _loads = new();

    public void Track(UrlLoader loader)
    {
        lock (_loads)
        {
            _loads.Add(loader);
        }
    }

    public bool AllDone
    {
        get
        {
            lock (_loads)
            {
                _loads.RemoveAll(l => l.IsDone);
                return _loads.Count == 0;
            }
        }
    }
}
