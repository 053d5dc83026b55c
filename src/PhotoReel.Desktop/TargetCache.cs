namespace PhotoReel.Desktop;

/// <summary>
/// The offscreen targets, made on first use and kept by key, in two sets that frames take in turn
/// (see <see cref="NextFrame"/>). A target asked for at another size is made again at that size.
/// </summary>
internal sealed class TargetCache : IDisposable
{
    private const int Sets = 2;
    private readonly Dictionary<(string Key, int Set), RaylibRenderTarget> _targets = new();
    private int _set;

    /// <summary>
    /// Moves on to the other set. Frames alternate between two sets, so a frame can be drawn while
    /// the rasteriser still finishes (or the grabber reads back) the one before: drawing into a
    /// target that a queued frame still uses would wait for that frame.
    /// </summary>
    public void NextFrame() => _set = (_set + 1) % Sets;

    public RaylibRenderTarget Get(string key, int width, int height)
    {
        ArgumentNullException.ThrowIfNull(key);
        var id = (key, _set);
        if (!_targets.TryGetValue(id, out var target) || target.Width != width || target.Height != height)
        {
            target?.Dispose();
            target = new RaylibRenderTarget(width, height);
            _targets[id] = target;
        }

        return target;
    }

    /// <summary>Frees both sets' targets of a key.</summary>
    public void Release(string key)
    {
        for (var set = 0; set < Sets; set++)
        {
            if (_targets.Remove((key, set), out var target))
            {
                target.Dispose();
            }
        }
    }

    public void Dispose()
    {
        foreach (var t in _targets.Values)
        {
            t.Dispose();
        }

        _targets.Clear();
    }
}
