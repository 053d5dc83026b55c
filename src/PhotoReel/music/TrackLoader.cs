using PhotoReel.Platform.Audio;
using PhotoReel.Platform.Scene;

namespace PhotoReel.Music;

/// <summary>
/// Starts a track load through the platform's URL loader and lets a deterministic run wait for
/// it. A newer load stops one still running, and a clip that is replaced is let go, so picking
/// track after track does not pile up decoded audio.
/// </summary>
public static class TrackLoader
{
    public static UrlLoader Create(SceneContext context, string address, bool streaming)
    {
        ArgumentNullException.ThrowIfNull(context);
        var options = new UrlLoaderOptions { Streaming = streaming };
        var loader = UrlLoader.Create(address, context.Log, options);
        context.GetService<LoadTracker>()?.Track(loader);
        return loader;
    }

    /// <summary>The reason a load gives when a newer one (or Cancel) stopped it: no failure of the track's.</summary>
    public const string ReplacedReason = "replaced by a newer track";

    /// <summary>
    /// The guarded block of a finished load: take the clip, note a non-empty one, set it on the
    /// source and play. Any failure, no clip included, writes "Audio Error"; the source then keeps
    /// the clip it had, and <paramref name="error"/> says why. A load that a newer one stopped has
    /// not failed: that is said instead.
    /// </summary>
    public static AudioClip? TakeAndPlay(UrlLoader www, bool streaming, string notEmptyLine, Log log, MusicSource? source, out string? error)
    {
        ArgumentNullException.ThrowIfNull(www);
        ArgumentNullException.ThrowIfNull(log);
        error = null;
        if (www.Stopped)
        {
            log.Write("Audio load replaced by a newer one: " + www.Address);
            error = ReplacedReason;
            return null;
        }

        try
        {
            var clip = www.GetAudioClip(false, streaming) ?? throw new InvalidOperationException(www.Error ?? "no clip");
            if (clip.LengthSeconds > 0)
            {
                log.Write(notEmptyLine);
            }

            var replaced = source!.Clip;
            source.SetClip(clip);
            source.Play();
            if (replaced is not null && !ReferenceEquals(replaced, clip))
            {
                // Nothing plays the old track any more; a streaming one would go on decoding.
                replaced.Dispose();
            }

            // The old samples and the decode's buffers are tens of megabytes of large arrays: give
            // them back now, once per track, rather than let the process grow by a track per pick.
            System.Runtime.GCSettings.LargeObjectHeapCompactionMode = System.Runtime.GCLargeObjectHeapCompactionMode.CompactOnce;
            GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);

            return clip;
        }
        catch (Exception ex) when (ex is InvalidOperationException or NullReferenceException or ObjectDisposedException)
        {
            log.Write("Audio Error");
            error = ex.Message;
            return null;
        }
    }
}
