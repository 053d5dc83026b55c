namespace PhotoReel.Platform.Graphics;

/// <summary>
/// Decodes a set of photos for the slides in parallel on the cores. Only pixels are made here;
/// the textures reach the GPU on the main thread when first drawn.
/// </summary>
public static class SlideDecoding
{
    public static (Texture? Texture, string? Error)[] DecodeAll(IReadOnlyList<string?> paths, int maxLongEdge)
    {
        ArgumentNullException.ThrowIfNull(paths);
        var results = new (Texture?, string?)[paths.Count];
        Parallel.For(0, paths.Count, new ParallelOptions { MaxDegreeOfParallelism = Environment.ProcessorCount }, i =>
        {
            var path = paths[i];
            if (path is null)
            {
                results[i] = (null, "no path");
                return;
            }

            var texture = TextureLoader.LoadSlide(path, maxLongEdge, out var error);
            results[i] = (texture, error);
        });
        return results;
    }
}
