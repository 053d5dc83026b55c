namespace PhotoReel.Slides;

/// <summary>
/// The photos the launch checks opened before the screen got them: one of them that the screen
/// cannot open has changed or gone since, which a video would show only as a card saying so.
/// </summary>
public sealed class LaunchCheckedPhotos(IEnumerable<string> paths)
{
    private readonly HashSet<string> _paths = new(paths, StringComparer.Ordinal);

    public bool Contains(string path) => _paths.Contains(path);
}
