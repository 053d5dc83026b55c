namespace PhotoReel.Platform.Graphics;

/// <summary>
/// Decodes a set of photos for the slides in parallel on the cores. Only pixels are made here;
/// the textures reach the GPU on the main thread when first drawn.
/// </summary>
public sealed class SlideDecoding
{
    private float _detailScale;

    /// <param name="decoders">Photos decoded at once, when a benchmark sets it; otherwise the usual number.</param>
    /// <param name="detailScale">
    /// How many pixels the frame has per unit of the layout: a Full HD frame (1.5) has the photos
    /// decoded that much larger, so they are drawn at the frame's size rather than enlarged.
    /// </param>
    public SlideDecoding(int? decoders = null, float detailScale = 1f)
    {
        Decoders = decoders ?? Math.Min(Environment.ProcessorCount, 5);
        _detailScale = Math.Max(1f, detailScale);
    }

    /// <summary>Pixels per layout unit of the frame the next decode is for; changed with the video's size (photos decoded before keep theirs).</summary>
    public float DetailScale
    {
        get => _detailScale;
        set => _detailScale = Math.Max(1f, value);
    }

    /// <summary>
    /// Photos decoded at once. Each decode holds some 15 to 60 MB of native buffers (the reduced
    /// decode, the scaled copy, the result), so ten at once would add hundreds of MB to the peak;
    /// five still load ten photos in two rounds, and <see cref="DecodeBudget"/> bounds the large ones.
    /// </summary>
    public int Decoders { get; }

    /// <summary>
    /// Each photo at the size <paramref name="size"/> gives it (see <see cref="SlideSize"/>), in photo
    /// order, sharpened where <paramref name="sharpen"/> says (see <see cref="TextureLoader.LoadSlide"/>).
    /// </summary>
    public (Texture? Texture, string? Error)[] DecodeAll(IReadOnlyList<string?> paths, SlideSize size, Func<int, int, bool>? sharpen = null)
    {
        ArgumentNullException.ThrowIfNull(paths);
        ArgumentNullException.ThrowIfNull(size);

        // The photos of a load that nothing shows any more go first: their pixels not yet
        // uploaded are native and freed by their finalisers, a slide's worth each.
        GC.Collect(2, GCCollectionMode.Forced, blocking: true);
        GC.WaitForPendingFinalizers();
        var results = new (Texture?, string?)[paths.Count];
        Parallel.For(0, paths.Count, new ParallelOptions { MaxDegreeOfParallelism = Decoders }, i =>
        {
            var path = paths[i];
            if (path is null)
            {
                results[i] = (null, "no path");
                return;
            }

            var texture = TextureLoader.LoadSlide(path, size, out var error, sharpen);
            results[i] = (texture, error);
        });

        // The decodes leave large buffers behind (managed ones where a format needs them); collect
        // and compact now, in this already long frame, rather than let the process grow until a
        // full collection happens to run.
        System.Runtime.GCSettings.LargeObjectHeapCompactionMode = System.Runtime.GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
        return results;
    }
}
