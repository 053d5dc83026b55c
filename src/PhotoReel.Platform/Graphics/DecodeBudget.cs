namespace PhotoReel.Platform.Graphics;

/// <summary>
/// The pixels that decodes running at once may hold. A decode takes its share before it
/// allocates and waits while the budget is spent; one larger than the whole budget waits for
/// all of it and runs alone. So ten huge photos decode a few at a time instead of all at once.
/// </summary>
internal static class DecodeBudget
{
    /// <summary>40 megapixels: 160 MB of RGBA at once, whatever the set.</summary>
    public const long Pixels = 40_000_000;

    private static readonly object Gate = new();
    private static long _free = Pixels;

    public static Lease Take(long pixels)
    {
        var share = Math.Clamp(pixels, 0, Pixels);
        lock (Gate)
        {
            while (_free < share)
            {
                Monitor.Wait(Gate);
            }

            _free -= share;
        }

        return new Lease(share);
    }

    private static void Give(long share)
    {
        lock (Gate)
        {
            _free += share;
            Monitor.PulseAll(Gate);
        }
    }

    /// <summary>Gives the share back when disposed.</summary>
    public readonly struct Lease(long share) : IDisposable
    {
        public void Dispose()
        {
            if (share > 0)
            {
                Give(share);
            }
        }
    }
}
