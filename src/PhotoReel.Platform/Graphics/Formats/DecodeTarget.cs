namespace PhotoReel.Platform.Graphics.Formats;

/// <summary>
/// What a decode makes: the photo at its full size or at the size a rule gives, in a managed
/// array or (for a slide, whose texture frees them once uploaded) in native memory.
/// </summary>
internal readonly record struct DecodeTarget(SlideSize? Size, bool IntoNative)
{
    public static DecodeTarget Full => default;

    /// <summary>A reduced decode: a format decoded only whole is then bounded in size.</summary>
    public bool Reduced => Size is not null;

    /// <summary>The size for an upright <paramref name="width"/> x <paramref name="height"/>: the rule's, never larger than the photo, at least a pixel.</summary>
    public (int Width, int Height) SizeOf(int width, int height)
    {
        if (Size is null)
        {
            return (width, height);
        }

        var (w, h) = Size(width, height);
        return (Math.Clamp(w, 1, width), Math.Clamp(h, 1, height));
    }
}
