namespace PhotoReel.Platform.Graphics.Formats;

/// <summary>The photo formats the decoder reads, told from the file's first bytes.</summary>
internal enum PhotoFormat
{
    /// <summary>Not a photo this program reads.</summary>
    None,
    Jpeg,
    Png,
    Gif,
    WebP,
    Bmp,
    Ico,
    Heic,
    Avif,
    Tiff,
}
