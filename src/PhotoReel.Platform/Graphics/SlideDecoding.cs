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
    /// How many pixels the frame has per unit of the layout: a Full HD frame (1.5) decodes the photos
    /// that much larger, so they are drawn at the frame's size rather than enlarged.
    /// </param>
    public SlideDecoding(int? decoders = null, float detailScale = 1f)
    {
        Decoders = decoders ?? Math.Min(Environment.ProcessorCount, 5);
        _detailScale = Math.Max(1f, detailScale);
    }

    /// <summary>Pixels per layout unit the next decode makes; changed with the video's size (photos decoded before keep theirs).</summary>
    public float DetailScale
    {
        get => _detailScale;
        set => _detailScale = Math.Max(1f, value);
    }

    /// <summary>
    /// Photos decoded at once. Each decode holds some 15 MB of native buffers, so ten at once
    /// would add 150 MB to the peak; five still load ten photos in two rounds.
    /// </summary>
    public int Decoders { get; }

    public (Texture? Texture, string? Error)[] DecodeAll(IReadOnlyList<string?> paths, int maxLongEdge)
    {
        ArgumentNullException.ThrowIfNull(paths);
        var results = new (Texture?, string?)[paths.Count];
        Parallel.For(0, paths.Count, new ParallelOptions { MaxDegreeOfParallelism = Decoders }, i =>
        {
            var path = paths[i];
            if (path is null)
            {
                results[i] = (null, "no path");
                return;
            }

            var texture = TextureLoader.LoadSlide(path, (int)MathF.Round(maxLongEdge * _detailScale), out var error);
            results[i] = (texture, error);
        });

        // Each photo leaves tens of megabytes of large buffers behind (the file, the reduced
        // decode); collect and compact them now, in this already long frame, rather than let
        // the process grow by hundreds of megabytes until a full collection happens to run.
        System.Runtime.GCSettings.LargeObjectHeapCompactionMode = System.Runtime.GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
        return results;
    }
}
